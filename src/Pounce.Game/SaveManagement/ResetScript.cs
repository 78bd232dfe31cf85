namespace SaveManagement;

/// <summary>The full wipe of the saved game.</summary>
public static class ResetScript
{
    public static void resetGame() => SaveManager.WipeFile();
}
