using System.Globalization;
using Pounce.Host;
using Pounce.Host.UI;

namespace Pounce.Game.Services;

/// <summary>
/// A small form that submits a typed-in jump count and time (in seconds) the way a completed
/// tower does. Text that is not a whole number in range submits nothing: the form says why.
/// </summary>
public sealed class SubmitLeaderboard : Component
{
    public UiInputField? jumpInputField;
    public UiInputField? timeInputField;

    /// <summary>Where the form says what was wrong with an entry; optional.</summary>
    public UiText? errorText;

    public void OnSubmitToLeaderboard()
    {
        if (!TryRead(jumpInputField, "jump count", out var jumps) || !TryRead(timeInputField, "time", out var seconds)) return;
        var scores = ScoreManager.Of(Host);
        if (scores == null)
        {
            Refuse("no score manager is running; nothing was submitted");
            return;
        }
        errorText?.SetText("");
        scores.SubmitScoreToLeaderboard(jumps, seconds);
    }

    private bool TryRead(UiInputField? field, string what, out int value)
    {
        var text = field?.text ?? "";
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out value)) return true;
        Refuse($"the {what} '{text}' is not a whole number from {int.MinValue} to {int.MaxValue}; nothing was submitted");
        return false;
    }

    private void Refuse(string message)
    {
        Host.Log.Warning($"{GameObject.Path}: {message}");
        errorText?.SetText(message);
    }
}
