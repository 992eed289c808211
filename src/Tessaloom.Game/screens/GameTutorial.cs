using System.Collections;
using System.Collections.Generic;
using Loom;
using Tessaloom.Game.Board;

namespace Tessaloom.Game.Screens;

/// <summary>
/// The tutorial on the game screen: the hint of the current step (a glowing fog over the row or column to
/// fill, and the pointing hand) and the move to the next step once a turn has ended. Steps 0 and 1 reload the
/// game screen for the next step; after step 2 the game goes on as the player's first ordinary game.
/// </summary>
public class GameTutorial : Component
{
    public HandTutorial hand;
    public Node fogRowx3;
    public Node[] markPointsRowx3 = new Node[2];
    public Node fogColx3;
    public Node[] markPointsColx3 = new Node[2];
    /// <summary>The last step's hint: the square's gap, where two rows and two columns clear.</summary>
    public Node fogSquare;
    public Node[] markPointsSquare = new Node[2];
    public int targetStep;

    /// <summary>Set once this screen's step has ended: later turns of the same screen never end another step.</summary>
    bool stepEnded;

    protected override bool WantsUpdate => false;

    protected override void Awake() => targetStep = DataManager.GetTutorialCurrentStep();

    protected override void Start() => SetupHint();

    void SetupHint()
    {
        if (fogRowx3 != null) fogRowx3.SetActive(targetStep == (int)TutorialStep.Add_Rowx3);
        if (fogColx3 != null) fogColx3.SetActive(targetStep == (int)TutorialStep.Add_Colx3);
        if (fogSquare != null) fogSquare.SetActive(targetStep == (int)TutorialStep.StartFirstGame);
    }

    public bool IsCompletedTutorial()
    {
        targetStep = DataManager.GetTutorialCurrentStep();
        return targetStep > (int)TutorialStep.StartFirstGame;
    }

    public MapData CreateMapData() => TutorialSetup.GetMapData(DataManager.GetTutorialCurrentStep());

    public List<int[]> GetTutorialBlockData() => TutorialSetup.GetTutorialBlockData(DataManager.GetTutorialCurrentStep());

    public void StartHandMotion()
    {
        // once the step's block is down, the hand has nothing more to show on this screen
        if (stepEnded) { hand.node.SetActive(false); return; }
        if (targetStep == (int)TutorialStep.Add_Rowx3)
        {
            hand.node.SetActive(true);
            hand.DoSequence(markPointsRowx3[0], markPointsRowx3[1]);
        }
        else if (targetStep == (int)TutorialStep.Add_Colx3)
        {
            hand.node.SetActive(true);
            hand.DoSequence(markPointsColx3[0], markPointsColx3[1]);
        }
        else if (targetStep == (int)TutorialStep.StartFirstGame && markPointsSquare[0] != null)
        {
            hand.node.SetActive(true);
            hand.DoSequence(markPointsSquare[0], markPointsSquare[1]);
        }
        else
        {
            hand.node.SetActive(false);
        }
    }

    public void HideHand()
    {
        hand.node.SetActive(false);
        hand.Reset();
    }

    public void FinishTurn(List<Row> mapCell)
    {
        if (targetStep == (int)TutorialStep.Done || stepEnded) return;
        stepEnded = true;
        StartCoroutine(NextStep());
    }

    IEnumerator NextStep()
    {
        int step = targetStep;
        yield return new WaitForSeconds(1f);
        targetStep = DataManager.GetTutorialCurrentStep();
        // The step moves on from the one this screen was made for, once, whatever else ended meanwhile.
        if (targetStep != step || targetStep > (int)TutorialStep.StartFirstGame) yield break;
        targetStep++;
        DataManager.SaveTutorialStep(targetStep);
        if (targetStep != (int)TutorialStep.Done)
            GameManager.Instance.sceneLoadManager.ChangeScene(Const.Scene.S1_GameScreen, true, 0.25f, 0.25f, null);
    }

    public void OnMovingBlockCancelEvent() => StartHandMotion();

    public void OnMovignBlockPlaced(Block block) => HideFog();

    public void OnMovingBlockStart() => HideHand();

    public void HideFog()
    {
        if (fogRowx3 != null) fogRowx3.SetActive(false);
        if (fogColx3 != null) fogColx3.SetActive(false);
        if (fogSquare != null) fogSquare.SetActive(false);
    }
}
