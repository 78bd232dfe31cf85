namespace Pounce.Host.Rendering;

/// <summary>The 2D lights that are on now (enabled on active objects), in the order they came on, for the lighting pass.</summary>
public sealed class LightSet
{
    private readonly List<Light2D> lights = new();

    internal LightSet() { }

    public IReadOnlyList<Light2D> On => lights;

    internal void Add(Light2D light)
    {
        if (!lights.Contains(light)) lights.Add(light);
    }

    internal void Remove(Light2D light) => lights.Remove(light);
}
