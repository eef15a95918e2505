namespace Vellora;

/// <summary>The game's three scenes, by the names the screens load them with; their layouts live in scenes/.</summary>
public static class SceneNames
{
    public const string Loading = "Loading";
    public const string Home = "Home";
    public const string Ingame = "Ingame";
}
