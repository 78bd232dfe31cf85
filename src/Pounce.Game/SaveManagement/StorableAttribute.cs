namespace SaveManagement;

/// <summary>
/// Marks a record class whose objects the save store may hold. The store file is only ever read
/// back into classes carrying this mark, so a tampered file cannot make the game build anything else.
/// Fields may be 32-bit integers, 32-bit floats, date-times and strings.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class StorableAttribute : Attribute
{
}
