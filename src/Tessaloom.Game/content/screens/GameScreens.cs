using Loom;
using Tessaloom.Game.Board;

namespace Tessaloom.Game.Content.Screens
{
    /// <summary>Registers the game's screens with an engine and names the one the app opens with.</summary>
    public static class GameScreens
    {
        public static string FirstScreen => FirstScreenBuilder.Name;

        /// <summary>Where the first screen leads.</summary>
        public static string AfterFirstScreen => Const.Scene.S0_Menu;

        public static void Install(Engine engine)
        {
            engine.ClearColor = Theme.BackgroundBottom;
            engine.Screens.Register(FirstScreenBuilder.Name, FirstScreenBuilder.Build);
            engine.Screens.Register(Const.Scene.S0_Menu, MenuScreenBuilder.Build);
            engine.Screens.Register(Const.Scene.S1_GameScreen, GameScreenBuilder.Build);
        }
    }
}
