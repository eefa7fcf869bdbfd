namespace CardTable.Game.State;

/// <summary>The build indices by which the scenes are loaded.</summary>
public static class SceneIndex
{
    public const int Splash = 0;
    public const int Login = 1;
    public const int Menu = 2;
    public const int Table = 3;
}
