/*
 * Plays the feedback for cleared lines and crushed cells on one shared set of nodes.
 * ShowScoreNumber pops the number in and, when the combo is not None, also starts ShowCombo; each
 * then runs as a chain of tweens whose completion callback starts the next stage, ending hidden
 * with alpha restored. ShowCombo passes its banner to FadeCombo through curActivedCombo. CrushAt
 * is independent of that path and draws emitters from a pool that grows on demand.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Loom;
using Quenbrook.UI;
using Tessaloom.Game.Board;

namespace Tessaloom.Game.Screens;

/// <summary>
/// The game screen's effect player: the score pop-up where lines cleared (with its glow layer), the combo
/// banners over it, and the pooled particle bursts of crushed cells.
/// </summary>
public class EffectManager : Component, IBoardEffects
{
    public static EffectManager Instance => Singleton.Of<EffectManager>();

    public Template<ParticleEmitter> particleTemplate;
    /// <summary>
    /// Indexed by the numeric value of the cell colour, without a range check in RenderColor, so it
    /// needs an entry for each colour that can score.
    /// </summary>
    public Color[] mColor = { Color.Blue };
    public Material[] mat = Array.Empty<Material>();
    public List<ParticleEmitter> poolParticle = new List<ParticleEmitter>();
    public Number scoreNumber;
    public Number scoreGlowNumber;
    /// <summary>The banner of each grade, indexed by combo; entry 0 (none) is never shown.</summary>
    public Image[] comboParticle = new Image[4];
    public AudioClip comboAppear;
    public Image curActivedCombo;
    AudioSource _audioSource;

    protected override bool WantsUpdate => false;

    AudioSource audioSource => _audioSource ??= AudioSource.On(node);

    protected override void Awake() => Singleton.Replace(this);

    protected override void OnDestroy()
    {
        Singleton.Release(this);
    }

    public Color RenderColor(Const.Cell.Color pColor) => mColor[(int)pColor];

    /// <summary>
    /// The combo banner borrows the pop-up's node to turn a local point into a world position, so
    /// the order of the moves below matters.
    /// </summary>
    public void ShowScoreNumber(int numberValue, Const.Cell.Color pColor, Vector3 localPos, Const.Score.Combo combo)
    {
        var pop = scoreNumber.node;
        pop.SetActive(true);
        scoreNumber.numberValue = numberValue;
        scoreNumber.SetAllNumberColor(RenderColor(pColor));
        pop.localScale = new Vector3(0.01f);
        if (combo != Const.Score.Combo.None)
        {
            // Only the banner's x is held within this limit: with Good, an x of 300 becomes 248,
            // while the number itself stays at 300.
            float limit = combo == Const.Score.Combo.Good ? 248f : combo == Const.Score.Combo.Cool ? 256f : 170f;
            float x = Math.Min(Math.Max(localPos.X, -limit), limit);
            pop.localPosition = new Vector3(x, localPos.Y + 45f, localPos.Z);
            ShowCombo(combo, pop.position);
            // Must follow ShowCombo, which needed the position 45 above; the number now drops to
            // 45 below the spot, leaving the two 90 apart.
            pop.localPosition = new Vector3(localPos.X, localPos.Y - 45f, localPos.Z);
        }
        else
        {
            pop.localPosition = localPos;
        }
        pop.DOScale(1f, 0.25f).SetEase(Ease.InOutBack).OnComplete(FadeScore);
        if (scoreGlowNumber != null) scoreGlowNumber.numberValue = numberValue;
    }

    void FadeScore()
    {
        var pop = scoreNumber.node;
        var group = pop.GetComponent<CanvasGroup>();
        engine.Tweens.To(0f, 1f, 1f, f =>
        {
            // One full sine wave: the scale dips to 0.9 at f = 0.25, returns to 1 at 0.5 and
            // swells to 1.1 at 0.75.
            float s = 1f + 0.1f * MathF.Sin(-2f * MathF.PI * f);
            pop.localScale = new Vector3(s, s, s);
            if (group != null) group.alpha = 1f - f;
        }).SetEase(Ease.InSine).SetLink(pop).OnComplete(() =>
        {
            pop.SetActive(false);
            // The node is reused, so without this the next score would pop in invisible.
            if (group != null) group.alpha = 1f;
        });
    }

    void ShowCombo(Const.Score.Combo combo, Vector3 pos)
    {
        if (comboAppear != null) audioSource.PlayOneShot(comboAppear);
        var banner = comboParticle[(int)combo];
        curActivedCombo = banner;
        var n = banner.node;
        n.SetActive(true);
        n.localScale = new Vector3(0.01f);
        n.position = new Vector3(KeepInside(banner, pos.X), pos.Y, node.position.Z);
        n.DOScale(1f, 0.25f).SetEase(Ease.InOutBack);
        // The delay equals the pop-in's length, so the two tweens don't both write the scale.
        engine.Tweens.To(0f, 1f, 0.5f, f =>
        {
            float s = 1f + 0.1f * MathF.Sin(-2f * MathF.PI * f);
            n.localScale = new Vector3(s, s, s);
        }).SetDelay(0.25f).SetLink(n).OnComplete(FadeCombo);
    }

    /// <summary>The width of the screen's design, in its units: a banner stays inside it.</summary>
    public float designWidth = 720f;

    /// <summary>
    /// The largest scale a banner reaches: its fade grows it by half on an in-out-back curve, which
    /// overshoots its end by 10 % (the curve's peak is 1.1002).
    /// </summary>
    const float BannerLargestScale = 1f + 0.5f * 1.1002f;

    /// <summary>
    /// A screen x for the banner's centre at which the whole banner, at its largest, stays inside the design
    /// width (a banner too wide for any other place is centred).
    /// </summary>
    float KeepInside(Image banner, float x)
    {
        var n = banner.node;
        var parent = n.Parent ?? n;
        var root = n.Root.ScreenBounds();
        // The parent's scale is used because the banner's own is 0.01 at this moment.
        float unitsToPixels = parent.WorldScale.X;
        float width = Math.Min(root.width, designWidth * unitsToPixels);
        float left = root.x + (root.width - width) * 0.5f;
        // With a drawn width of 400, a scale of 1 and a 720 wide area starting at 0, half is
        // 310.02, so x is held between 310.02 and 409.98.
        float half = DrawnWidth(banner) * BannerLargestScale * 0.5f * unitsToPixels;
        if (2f * half >= width) return left + width * 0.5f;
        return Math.Min(Math.Max(x, left + half), left + width - half);
    }

    static float DrawnWidth(Image img)
    {
        var size = img.node.Size;
        var sprite = img.sprite;
        if (!img.preserveAspect || sprite == null || sprite.height <= 0) return size.X;
        // With preserved aspect the picture may be narrower than its node: a 200 by 100 sprite in
        // a 400 by 100 node draws 200 wide.
        return Math.Min(size.X, size.Y * sprite.width / sprite.height);
    }

    void FadeCombo()
    {
        var banner = curActivedCombo;
        if (banner == null) return;
        var n = banner.node;
        foreach (var ps in n.GetComponentsInChildren<ParticleEmitter>(false)) ps.Play();
        engine.Tweens.To(0f, 1f, 0.75f, f =>
        {
            // Opaque until f passes 0.5, then falling to 0 at 1; the Max also holds it at 1 while
            // the ease dips below zero.
            SetSpriteAlpha(banner, 1f - Math.Max(0f, 2f * f - 1f));
            float s = 1f + 0.5f * f;
            n.localScale = new Vector3(s, s, s);
        }).SetEase(Ease.InOutBack).SetLink(n).OnComplete(() =>
        {
            n.SetActive(false);
            SetSpriteAlpha(banner, 1f);
            n.localScale = Vector3.One;
        });
    }

    static void SetSpriteAlpha(Image img, float a) => img.color = img.color.WithAlpha(a);

    public void CrushAt(Vector3 pos, Const.Cell.Color color)
    {
        var ps = GenParticle(new Vector3(pos.X, pos.Y, node.position.Z));
        // A colour without an entry leaves the emitter's current material, which on a reused one
        // is that of its last burst.
        if ((int)color < mat.Length) ps.material = mat[(int)color];
        ps.Play();
    }

    /// <summary>
    /// Returns the first stopped emitter or adds a new one to the pool; the caller must play it
    /// before asking again, or the same one may be handed out twice.
    /// </summary>
    ParticleEmitter GenParticle(Vector3 pos)
    {
        foreach (var ps in poolParticle)
        {
            if (ps.isStopped)
            {
                ps.node.position = pos;
                return ps;
            }
        }
        var fresh = particleTemplate.Instantiate(node);
        fresh.node.position = pos;
        fresh.node.localEulerAngles = Vector3.Zero;
        poolParticle.Add(fresh);
        return fresh;
    }
}
