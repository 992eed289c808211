using System.Collections;
using System.Numerics;
using Loom;

namespace Tessaloom.Game.Screens;

/// <summary>
/// The tutorial's pointing hand: it presses on a tray block, drags to where the block should go, lets go and
/// comes back, over and over, until it is hidden.
/// </summary>
public class HandTutorial : Component
{
    /// <summary>The hand picture (its pivot is the fingertip); scaled down while it presses.</summary>
    public Node handPoint;
    /// <summary>The ring under the fingertip while it presses.</summary>
    public Image touchCircle;
    public float pressDuration = 0.35f;
    public float moveDuration = 1.0f;
    public float timeDelay = 0.2f;

    RoutineHandle loop;

    protected override bool WantsUpdate => false;

    /// <summary>Starts the endless loop between a press point and a release point (replacing one that runs).</summary>
    public void DoSequence(Node pointPress, Node pointRelease)
    {
        StopSequence();
        loop = StartCoroutine(Sequence(pointPress, pointRelease));
    }

    IEnumerator Sequence(Node pointPress, Node pointRelease)
    {
        while (true)
        {
            node.position = WorldPoint(pointPress);
            Press();
            yield return new WaitForSeconds(pressDuration);
            yield return new WaitForSeconds(timeDelay);
            node.DOMove(WorldPoint(pointRelease), moveDuration).SetEase(Ease.InOutSine);
            yield return new WaitForSeconds(moveDuration);
            Release();
            yield return new WaitForSeconds(pressDuration);
            yield return new WaitForSeconds(timeDelay);
            node.DOMove(WorldPoint(pointPress), moveDuration / 2f).SetEase(Ease.InOutSine);
            yield return new WaitForSeconds(moveDuration / 2f);
            yield return new WaitForSeconds(timeDelay);
        }
    }

    Vector3 WorldPoint(Node point) => new Vector3(point.position.X, point.position.Y, node.position.Z);

    public void Press()
    {
        handPoint.DOScale(0.8f, pressDuration).SetEase(Ease.InQuad);
        touchCircle.node.SetActive(true);
        touchCircle.node.localScale = new Vector3(0.01f);
        touchCircle.node.DOScale(1f, pressDuration).SetEase(Ease.InQuad);
    }

    public void Release()
    {
        handPoint.DOScale(1f, pressDuration).SetEase(Ease.OutQuad);
        touchCircle.node.DOScale(0.01f, pressDuration).SetEase(Ease.OutQuad);
    }

    /// <summary>Hides the ring and puts the hand picture back to its size, ending their tweens.</summary>
    public void Reset()
    {
        touchCircle.node.SetActive(false);
        engine.Tweens.Complete(touchCircle.node);
        // ended first, then set: a press that was under way would otherwise leave the hand pressed
        engine.Tweens.Complete(handPoint);
        handPoint.localScale = Vector3.One;
    }

    /// <summary>Forces the hand's running tweens to their end and stops its sequence.</summary>
    public void StopSequence()
    {
        engine.Tweens.Complete(node);
        StopAllCoroutines();
        loop = null;
    }

    public bool IsRunning => loop != null && loop.IsRunning;
}
