using System.Globalization;
using System.Numerics;
using Loom;

namespace KorvelUtils.UI
{
    /// <summary>
    /// Chooses the screen root's reference resolution from the window's aspect ratio, so the designed area
    /// always fits: the short side of the design stays fixed and the long side grows with the window, up to
    /// a largest height. Runs when the screen starts and again whenever the window is resized.
    /// </summary>
    public class CanvasScalerSetup : Component
    {
        CanvasScaler _canvasScaler;
        public Vector2 sizeMin = new Vector2(1280, 720);
        public Vector2 sizeMax = new Vector2(1280, 840);

        protected override bool WantsUpdate => false;

        public CanvasScaler canvasScaler => _canvasScaler ??= GetComponent<CanvasScaler>();

        protected override void OnEnable() => engine.ScreenResized += SetupCanvasScaler;
        protected override void OnDisable() => engine.ScreenResized -= SetupCanvasScaler;
        protected override void Start() => SetupCanvasScaler();

        public void SetupCanvasScaler()
        {
            if (canvasScaler == null) return;
            canvasScaler.referenceResolution = ReferenceFor(engine.ScreenWidth, engine.ScreenHeight, sizeMin, sizeMax);
            var r = canvasScaler.referenceResolution;
            Log.Info("Setup to " + string.Format(CultureInfo.InvariantCulture, "({0:F1}, {1:F1})", r.X, r.Y));
        }

        public static Vector2 ReferenceFor(float width, float height, Vector2 sizeMin, Vector2 sizeMax)
        {
            float a = width / height;
            float m = sizeMin.X / sizeMin.Y;
            if (a > m) return new Vector2(a * sizeMin.Y, sizeMin.Y);
            var r = new Vector2(sizeMin.X, sizeMin.X / a);
            if (r.Y > sizeMax.Y) r = new Vector2(a * sizeMax.Y, sizeMax.Y);
            return r;
        }
    }
}
