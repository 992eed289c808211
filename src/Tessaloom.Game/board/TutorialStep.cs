namespace Tessaloom.Game.Board;

/// <summary>The steps of the tutorial, as stored under "TUTORIAL_KEY".</summary>
public enum TutorialStep
{
    Add_Rowx3 = 0,
    Add_Colx3 = 1,
    StartFirstGame = 2,
    Done = 3,
}
