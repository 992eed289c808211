using System.Collections;
using System.Numerics;
using Loom;

namespace Tessaloom.Game.Board;

/// <summary>
/// One coloured square on a node of its own, with the overlays of its burst (a glow bubble, a light dot,
/// a star flare) and a private material for its grey game-over look. The same cell objects move from the
/// tray onto the board; the pool owns them all.
/// </summary>
public class Cell : Component
{
    Image _image;
    public Image bubble;
    public Image lightPoint;
    public Image lightStar;
    public bool OnUse;
    Const.Cell.Color _color;
    public Const.Cell.Color hintColor;
    public Sprite savedSprite;
    public AudioClip crushClip;
    AudioSource _audioSource;
    bool ownMaterial;

    protected override bool WantsUpdate => false;

    public Image image => _image ??= GetComponent<Image>();

    public Const.Cell.Color color
    {
        get => _color;
        set
        {
            _color = value;
            hintColor = value;
        }
    }

    AudioSource audioSource => _audioSource ??= AudioSource.On(node);

    protected override void Start() => EnsureOwnMaterial();

    /// <summary>The grey-out must act on this cell alone, so the cell draws with its own copy of the material.</summary>
    void EnsureOwnMaterial()
    {
        if (ownMaterial || image == null) return;
        image.material = image.material != null ? new Material(image.material) : new Material("Cell");
        ownMaterial = true;
    }

    public void Use()
    {
        OnUse = true;
        node.SetActive(true);
        if (image != null)
        {
            image.enabled = true;
            SetAlpha(image, 1f);
        }
        if (bubble != null) bubble.node.SetActive(false);
    }

    public void DeActive()
    {
        OnUse = false;
        node.SetActive(false);
    }

    public void SetColor(Const.Cell.Color pColor, Sprite pSprite)
    {
        color = pColor;
        if (image != null) image.sprite = pSprite;
        savedSprite = pSprite;
    }

    /// <summary>New pictures for the same colours: its own, and the one it shows while tinted by a hint.</summary>
    public void Reskin(Sprite own, Sprite hinted)
    {
        savedSprite = own;
        if (image != null) image.sprite = hintColor == _color ? own : hinted;
    }

    public void SetAvailable(bool isAvaiable)
    {
        if (image != null) SetAlpha(image, isAvaiable ? 1f : 0.5f);
    }

    public void HintCrush(Const.Cell.Color pColor, Sprite pSprite)
    {
        if (pColor == hintColor) return;
        hintColor = pColor;
        if (image != null) image.sprite = pSprite;
    }

    public void UnHintCrush()
    {
        if (_color == hintColor) return;
        hintColor = _color;
        if (image != null) image.sprite = savedSprite;
    }

    /// <summary>Starts the 0.4 s burst; with fadeImage the cell ends hidden and free, without it stays as it was.</summary>
    public void Crush(bool fadeImage)
    {
        var effects = CellGenerator.Instance?.effects;
        if (bubble != null && effects != null) bubble.color = effects.RenderColor(hintColor);
        StartCoroutine(Burst(fadeImage));
    }

    IEnumerator Burst(bool fadeImage)
    {
        var tweens = engine.Tweens;
        // 1: the bubble shrinks in while it appears, the light dot grows
        Show(bubble, 1.5f, 0f);
        // The dot ends a burst faded out; a reused cell must start the next burst with it visible.
        Show(lightPoint, 0.01f, 1f);
        tweens.To(0f, 1f, 0.1f, f =>
        {
            Scale(bubble, 1.5f - 0.8f * f);
            SetAlpha(bubble, f);
            Scale(lightPoint, f);
        }).SetEase(Ease.InQuad).SetLink(node);
        yield return new WaitForSeconds(0.1f);

        // 2: the star flares up, the dot and (when fading) the cell itself go
        Show(lightStar, 1f, 0f);
        if (lightStar != null) lightStar.node.localRotationZ = 0;
        tweens.To(0f, 1f, 0.05f, f =>
        {
            Scale(bubble, 0.7f + 0.2f * f);
            SetAlpha(lightPoint, 1f - f);
            SetAlpha(lightStar, f);
            if (fadeImage) SetAlpha(image, 1f - f);
        }).SetEase(Ease.InOutSine).SetLink(node);
        yield return new WaitForSeconds(0.05f);

        // 3: particles and sound; the bubble swells out and the star turns away
        CellGenerator.Instance?.effects?.CrushAt(node.position, hintColor);
        if (crushClip != null) audioSource.PlayOneShot(crushClip);
        if (lightPoint != null) lightPoint.node.SetActive(false);
        tweens.To(0f, 1f, 0.25f, f =>
        {
            Scale(bubble, 0.9f + 0.6f * f);
            SetAlpha(bubble, 1f - f);
            SetAlpha(lightStar, 1f - f);
            Scale(lightStar, 1f - 0.8f * f);
            if (lightStar != null) lightStar.node.localRotationZ = 180f * f;
        }).SetEase(Ease.OutQuad).SetLink(node);
        yield return new WaitForSeconds(0.25f);

        // 4
        if (bubble != null) bubble.node.SetActive(false);
        if (lightStar != null) lightStar.node.SetActive(false);
        if (fadeImage) DeActive();
    }

    static void Show(Image img, float scale, float? alpha)
    {
        if (img == null) return;
        img.node.SetActive(true);
        Scale(img, scale);
        if (alpha.HasValue) SetAlphaOf(img, alpha.Value);
    }

    static void Scale(Image img, float s)
    {
        if (img != null) img.node.localScale = new Vector3(s, s, s);
    }

    /// <summary>Fades the cell to grey over 0.6 s; it stays shown and in use.</summary>
    public void GameOverCell()
    {
        EnsureOwnMaterial();
        if (image == null) return;
        image.material.DOFloat(engine, Material.EffectAmount, 1f, 0.6f, node).SetEase(Ease.InOutQuad);
    }

    public void SetAlpha(Image img, float a) => SetAlphaOf(img, a);

    static void SetAlphaOf(Image img, float a)
    {
        if (img != null) img.color = img.color.WithAlpha(a);
    }
}
