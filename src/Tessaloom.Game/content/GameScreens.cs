using Loom;

namespace Tessaloom.Content
{
    /// <summary>Registers the game's screens with an engine and names the one the app opens with.</summary>
    public static class GameScreens
    {
        public static string FirstScreen => FirstScreenBuilder.Name;

        public static void Install(Engine engine)
        {
            engine.ClearColor = Theme.BackgroundBottom;
            engine.Screens.Register(FirstScreenBuilder.Name, FirstScreenBuilder.Build);
        }
    }
}
