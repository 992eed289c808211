using System;
using System.Runtime.InteropServices;
using Loom;
using Raylib_cs;

namespace Tessaloom.Desktop
{
    /// <summary>
    /// Draws each frame into the window redrawing only where it differs from the one before: the boxes that
    /// changed (<see cref="FrameDamage"/>) are drawn again, clipped to them, over the last frame's pixels. A
    /// countdown's tick or a dragged block then costs its own few pixels instead of the whole window's drawing.
    /// The picture is drawn into a 4× multisampled framebuffer of the canvas's own, which keeps it between
    /// frames whatever the window does with its buffers; what changed is resolved from it into the window's
    /// (single-sampled) back buffer, as the window's own multisampled buffer would have been, so the pixels are
    /// the same. Where the GL rasterises on the CPU and can copy a part of the back buffer to the window, a
    /// frame resolves and shows only its boxes, and the back buffer keeps the whole picture too; elsewhere the
    /// whole picture is resolved and the buffers swapped. When no such framebuffer can be had (an old GL)
    /// every frame is drawn whole into the window, without multisampling, and that is logged once.
    /// </summary>
    public sealed unsafe class FrameCanvas : IDisposable
    {
        /// <summary>
        /// The window's flags: resizable, vsync asked for, and no multisampling of its own (the canvas's
        /// framebuffer multisamples, and the window's buffer is only resolved into).
        /// </summary>
        public const ConfigFlags WindowFlags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        /// <summary>The samples of the canvas's framebuffer.</summary>
        public const int Samples = 4;

        readonly RaylibRenderer renderer;
        readonly RaylibFonts fonts;
        readonly Logger log;
        readonly FrameDamage damage;
        uint framebuffer, colour;
        /// <summary>
        /// The single-sampled framebuffer a box is resolved into before it is turned the window's way up, where the
        /// GL does not resolve and turn it in one copy (made then).
        /// </summary>
        uint resolvedFramebuffer, resolvedColour;
        uint format;
        /// <summary>Whether the GL resolves a box into the window's buffer and turns it in one copy (null until tried).</summary>
        bool? turnsWhileResolving;
        int width, height;
        int fontGeneration = -1;
        /// <summary>The framebuffer holds the last frame drawn.</summary>
        bool kept;
        bool unavailable;
        bool? inPart;
        /// <summary>The window's back buffer holds the last frame drawn (it was shown by copying, not swapped).</summary>
        bool backHolds;
        readonly System.Collections.Generic.List<PixelBox> shown = new System.Collections.Generic.List<PixelBox>();
        bool showWhole;
        /// <summary>The frame drawn has been resolved into the window's back buffer, this part of it.</summary>
        bool resolved;
        readonly System.Collections.Generic.List<PixelBox> resolvedBoxes = new System.Collections.Generic.List<PixelBox>();
        /// <summary>
        /// The window's size changed: the next two frames are swapped, which brings the GL's buffers to the new
        /// size before copying goes on (the buffers may take it only at the first swap, whose picture then stands
        /// shifted in the window).
        /// </summary>
        int swapsLeft;
        bool swapOnce;

        /// <summary>The canvas needs one more frame drawn and shown, though nothing changed (after a new window size).</summary>
        public bool WantsFrame => swapsLeft > 0;

        /// <summary>Frames drawn whole, drawn in boxes, and put back without drawing (nothing had changed).</summary>
        public long WholeFrames { get; private set; }
        public long PartFrames { get; private set; }
        public long UnchangedFrames { get; private set; }
        /// <summary>Every frame drawn in part is drawn whole too and the two pictures compared (slow: for checks).</summary>
        public bool Check { get; set; }
        /// <summary>With <see cref="Check"/>: frames compared, and those whose picture differed from the whole redraw.</summary>
        public long FramesChecked { get; private set; }
        public long FramesDiffering { get; private set; }
        byte[] partPicture, wholePicture;

        /// <summary>Pixels drawn, in all and in the last frame.</summary>
        public long PixelsDrawn { get; private set; }
        public long LastPixels { get; private set; }

        public FrameCanvas(RaylibRenderer renderer, RaylibFonts fonts, Logger log)
        {
            this.renderer = renderer;
            this.fonts = fonts;
            this.log = log;
            damage = new FrameDamage((text, size, bold) => fonts.MeasureWidth(fonts.Drawable(text, bold, size), size, bold));
        }

        /// <summary>
        /// Draws a recorded frame into the canvas's framebuffer (after BeginDrawing); <see cref="Show"/> then
        /// resolves what changed into the window and shows it.
        /// </summary>
        public void Draw(RecordedFrame frame)
        {
            frame.Replay(damage);
            int w = damage.Screen.Width, h = damage.Screen.Height;
            inPart ??= CanShowInPart();
            // a copy of the new size from buffers still of the old one is refused by the X server, and that error
            // ends the process: the first frame and a resized window are swapped once, as every frame is elsewhere
            // (a window may open at one size and be set to its kept one before its first frame)
            if (w != width || h != height) { swapsLeft = 2; backHolds = false; }
            swapOnce = swapsLeft > 0;
            bool ready = Ready(w, h);
            (width, height) = (w, h);
            if (ready)
            {
                Gl.BindFramebuffer(Gl.Framebuffer, framebuffer);
                // drawn upside down, rows from the top first as in the window's own buffer: the samples then fall
                // where the window's would, and the resolved pixels are the same
                Turn(w, h, upsideDown: true);
            }
            // the faces rasterised anew (measuring the texts may just have done it): no text is taken as it was
            bool whole = !ready || !kept || damage.Whole || fonts.Generation != fontGeneration;
            fontGeneration = fonts.Generation;
            shown.Clear();
            showWhole = whole;
            resolved = false;
            if (whole)
            {
                renderer.Only = null;
                frame.Replay(renderer);
                Count(true, (long)w * h);
            }
            else
            {
                foreach (var box in damage.Boxes)
                {
                    renderer.Only = box;
                    frame.Replay(damage.Within(renderer, box));
                }
                renderer.Only = null;
                Count(false, damage.PixelsToDraw);
                Rlgl.DrawRenderBatchActive();
                if (Check && damage.Boxes.Count > 0) { CheckAgainstWhole(frame, w, h); showWhole = true; }
                foreach (var box in damage.Boxes) shown.Add(box);
            }
            if (ready) Turn(w, h, upsideDown: false);
            kept = ready;
            if (kept) damage.Drawn();
            else damage.Forget();
        }

        /// <summary>
        /// What the frame drawn changed, resolved from the canvas's framebuffer into the window's back buffer
        /// (the whole picture when the back buffer does not hold the last frame); the window's framebuffer is
        /// bound after it, so the picture can be read (a screenshot). <see cref="Show"/> does it when not done.
        /// </summary>
        public void Resolve()
        {
            if (resolved) return;
            resolved = true;
            Rlgl.DrawRenderBatchActive();
            resolvedBoxes.Clear();
            if (!showWhole && backHolds) resolvedBoxes.AddRange(shown);
            else resolvedBoxes.Add(new PixelBox(0, 0, width, height));
            if (framebuffer != 0 && kept) foreach (var box in resolvedBoxes) ResolveBox(box);
            Gl.BindFramebuffer(Gl.Framebuffer, 0);
        }

        /// <summary>
        /// The frame drawn the window's way up (rows from the bottom) or upside down (rows from the top, as the
        /// window's own buffer holds them); the renderer's boxes follow. Upside down by the GL's clip origin
        /// where it has one (which also takes the window's rule for edges that fall on a sample), else by the
        /// projection.
        /// </summary>
        void Turn(int w, int h, bool upsideDown)
        {
            Rlgl.DrawRenderBatchActive();
            if (clipOrigin != false)
            {
                try
                {
                    while (Gl.GetError() != 0) { }
                    Gl.ClipControl(upsideDown ? Gl.UpperLeft : Gl.LowerLeft, Gl.NegativeOneToOne);
                    if (clipOrigin == null) clipOrigin = Gl.GetError() == 0;
                }
                catch (EntryPointNotFoundException) { clipOrigin = false; }
            }
            if (clipOrigin == false)
            {
                Rlgl.MatrixMode(MatrixMode.Projection);
                Rlgl.LoadIdentity();
                if (upsideDown) Rlgl.Ortho(0, w, 0, h, 0, 1);
                else Rlgl.Ortho(0, w, h, 0, 0, 1);
                Rlgl.MatrixMode(MatrixMode.ModelView);
            }
            renderer.UpsideDown = upsideDown;
        }

        /// <summary>Whether the GL can turn the frame by its clip origin (null until tried).</summary>
        bool? clipOrigin;

        /// <summary>
        /// A box of the picture (counted from the bottom, as the window's) resolved into the window's back
        /// buffer: its samples averaged and turned the window's way up in one copy where the GL takes that
        /// (Mesa does; the same pixels, and on its software rasteriser one pass over the frame's tiles instead of
        /// two), else averaged into the single-sampled framebuffer first, then turned.
        /// </summary>
        void ResolveBox(PixelBox box)
        {
            if (box.IsEmpty) return;
            int top0 = height - box.Y1, top1 = height - box.Y0;
            Rlgl.DisableScissorTest();
            if (turnsWhileResolving != false)
            {
                bool trying = turnsWhileResolving == null;
                if (trying) while (Gl.GetError() != 0) { }
                Gl.BindFramebuffer(Gl.ReadFramebuffer, framebuffer);
                Gl.BindFramebuffer(Gl.DrawFramebuffer, 0);
                Gl.BlitFramebuffer(box.X0, top0, box.X1, top1, box.X0, box.Y1, box.X1, box.Y0, Gl.ColorBufferBit, Gl.Nearest);
                if (!trying) return;
                turnsWhileResolving = Gl.GetError() == 0;
                if (turnsWhileResolving == true) return;
                log.Info("Renderer: the GL does not resolve and turn a box in one copy; it is resolved, then turned");
            }
            if (!MakeResolved(width, height)) return;
            Gl.BindFramebuffer(Gl.ReadFramebuffer, framebuffer);
            Gl.BindFramebuffer(Gl.DrawFramebuffer, resolvedFramebuffer);
            Gl.BlitFramebuffer(box.X0, top0, box.X1, top1, box.X0, top0, box.X1, top1, Gl.ColorBufferBit, Gl.Nearest);
            Gl.BindFramebuffer(Gl.ReadFramebuffer, resolvedFramebuffer);
            Gl.BindFramebuffer(Gl.DrawFramebuffer, 0);
            Gl.BlitFramebuffer(box.X0, top0, box.X1, top1, box.X0, box.Y1, box.X1, box.Y0, Gl.ColorBufferBit, Gl.Nearest);
        }

        /// <summary>
        /// Shows the frame drawn. Where the GL rasterises on the CPU and can copy a part of the back buffer to the
        /// window, only the boxes drawn are resolved and copied, and the back buffer keeps the whole picture too;
        /// otherwise the whole picture is resolved and the buffers swapped (EndDrawing, which also waits out the
        /// frame's time and takes in the input). Returns whether they were swapped.
        /// </summary>
        public bool Show()
        {
            Resolve();
            if (inPart != true || swapOnce)
            {
                Raylib.EndDrawing();
                backHolds = false;
                if (swapOnce) swapsLeft--;
                swapOnce = false;
                return true;
            }
            IntPtr display = Glx.GetCurrentDisplay(), drawable = Glx.GetCurrentDrawable();
            // one copy of the boxes' union: every copy waits for the GL and asks the X server, and the pixels
            // between the boxes are the window's already
            PixelBox all = default;
            foreach (var box in resolvedBoxes) all = PixelBox.Union(all, box);
            if (!all.IsEmpty) Glx.CopySubBufferMESA(display, drawable, all.X0, all.Y0, all.Width, all.Height);
            backHolds = true;
            return false;
        }

        /// <summary>
        /// The whole last frame shown again, where frames are shown by copying what changed: the window may have
        /// been covered or minimised meanwhile, and the window system keeps no copy of what it showed.
        /// </summary>
        public void ShowAgain()
        {
            if (inPart != true || !backHolds) return;
            // a window resized since its last frame waits for that frame, which is drawn whole
            if (Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height) return;
            Glx.CopySubBufferMESA(Glx.GetCurrentDisplay(), Glx.GetCurrentDrawable(), 0, 0, width, height);
        }

        /// <summary>
        /// Whether frames are shown by copying what changed to the window: when the GL is Mesa's software
        /// rasteriser on X, which can copy a part of the back buffer to the window (a swap there resolves and sends
        /// the whole window; on a GPU, swapping is cheap and keeps the display's vertical sync).
        /// </summary>
        bool CanShowInPart()
        {
            try
            {
                string rendererName = Marshal.PtrToStringAnsi(Gl.GetString(Gl.RendererName)) ?? "";
                bool software = rendererName.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
                    || rendererName.Contains("softpipe", StringComparison.OrdinalIgnoreCase) || rendererName.Contains("swrast", StringComparison.OrdinalIgnoreCase);
                IntPtr display = Glx.GetCurrentDisplay();
                if (!software || display == IntPtr.Zero || Glx.GetCurrentDrawable() == IntPtr.Zero) return false;
                string extensions = Marshal.PtrToStringAnsi(Glx.QueryExtensionsString(display, Glx.DefaultScreen(display))) ?? "";
                if (!(" " + extensions + " ").Contains(" GLX_MESA_copy_sub_buffer ", StringComparison.Ordinal)) return false;
                log.Info("Renderer: " + rendererName + " rasterises on the CPU; a frame shows only what changed (copied to the window, not swapped)");
                return true;
            }
            catch (Exception ex) when (ex is DllNotFoundException || ex is EntryPointNotFoundException) { return false; }
        }

        /// <summary>The picture drawn in part against the same frame drawn whole over it; what differs is logged. The whole one stays.</summary>
        void CheckAgainstWhole(RecordedFrame frame, int w, int h)
        {
            if (partPicture == null || partPicture.Length != w * h * 4) { partPicture = new byte[w * h * 4]; wholePicture = new byte[w * h * 4]; }
            Read(partPicture, w, h);
            frame.Replay(renderer);
            Rlgl.DrawRenderBatchActive();
            Read(wholePicture, w, h);
            int differ = 0;
            for (int i = 0; i < partPicture.Length; i += 4)
                if (partPicture[i] != wholePicture[i] || partPicture[i + 1] != wholePicture[i + 1] || partPicture[i + 2] != wholePicture[i + 2]) differ++;
            FramesChecked++;
            if (differ > 0)
            {
                FramesDiffering++;
                log.Warning("Frame check: a frame drawn in part differs from the same frame drawn whole in " + differ + " pixels (boxes " + string.Join(" ", damage.Boxes) + ")");
            }
        }

        /// <summary>The whole picture as it would be shown: resolved into the window's back buffer and read from there.</summary>
        void Read(byte[] into, int w, int h)
        {
            ResolveBox(new PixelBox(0, 0, w, h));
            Gl.BindFramebuffer(Gl.Framebuffer, 0);
            fixed (byte* p = into) Gl.ReadPixels(0, 0, w, h, Gl.Rgba, Gl.UnsignedByte, p);
            Gl.BindFramebuffer(Gl.Framebuffer, framebuffer);
        }

        void Count(bool whole, long pixels)
        {
            if (whole) WholeFrames++;
            else if (pixels == 0) UnchangedFrames++;
            else PartFrames++;
            LastPixels = pixels;
            PixelsDrawn += pixels;
        }

        /// <summary>
        /// The framebuffer at the window's size (4× multisampled, with alpha when the window's buffer has it),
        /// made anew when the size changes; false (logged once, and given up) when it cannot be made.
        /// </summary>
        bool Ready(int w, int h)
        {
            if (unavailable) return false;
            if (framebuffer != 0 && w == width && h == height) return true;
            Release();
            kept = false;
            if (w <= 0 || h <= 0) return false;
            try
            {
                Rlgl.DrawRenderBatchActive();
                Gl.BindFramebuffer(Gl.Framebuffer, 0);
                int alpha = 0;
                Gl.GetFramebufferAttachmentParameteriv(Gl.Framebuffer, Gl.BackLeft, Gl.AlphaSize, &alpha);
                while (Gl.GetError() != 0) { }
                format = alpha > 0 ? Gl.Rgba8 : Gl.Rgb8;
                uint status = Make(Samples, format, w, h, out framebuffer, out colour);
                if (status != Gl.FramebufferComplete || Gl.GetError() is uint error && error != 0)
                    return GiveUp("not complete: status 0x" + status.ToString("X"));
                if (turnsWhileResolving == false && !MakeResolved(w, h)) return false;
                return true;
            }
            catch (Exception ex) when (ex is DllNotFoundException || ex is EntryPointNotFoundException)
            {
                return GiveUp(ex.Message);
            }
        }

        /// <summary>
        /// The single-sampled framebuffer for resolving in two copies, at the canvas's size, made when missing;
        /// false (logged, and given up) when it cannot be made.
        /// </summary>
        bool MakeResolved(int w, int h)
        {
            if (resolvedFramebuffer != 0) return true;
            try
            {
                uint status = Make(0, format, w, h, out resolvedFramebuffer, out resolvedColour);
                if (status != Gl.FramebufferComplete || Gl.GetError() is uint error && error != 0)
                    return GiveUp("the resolving one not complete: status 0x" + status.ToString("X"));
                return true;
            }
            catch (Exception ex) when (ex is DllNotFoundException || ex is EntryPointNotFoundException)
            {
                return GiveUp(ex.Message);
            }
        }

        /// <summary>A framebuffer with one colour buffer of the given samples (0: single-sampled); its completeness.</summary>
        static uint Make(int samples, uint format, int w, int h, out uint framebuffer, out uint colour)
        {
            uint fb, rb;
            Gl.GenFramebuffers(1, &fb);
            Gl.GenRenderbuffers(1, &rb);
            framebuffer = fb; colour = rb;
            Gl.BindRenderbuffer(Gl.Renderbuffer, rb);
            Gl.RenderbufferStorageMultisample(Gl.Renderbuffer, samples, format, w, h);
            Gl.BindRenderbuffer(Gl.Renderbuffer, 0);
            Gl.BindFramebuffer(Gl.Framebuffer, fb);
            Gl.FramebufferRenderbuffer(Gl.Framebuffer, Gl.ColorAttachment0, Gl.Renderbuffer, rb);
            uint status = Gl.CheckFramebufferStatus(Gl.Framebuffer);
            Gl.BindFramebuffer(Gl.Framebuffer, 0);
            return fb == 0 || rb == 0 ? 0 : status;
        }

        bool GiveUp(string why)
        {
            Release();
            unavailable = true;
            log.Warning("Renderer: no multisampled framebuffer to draw into (" + why + "); every frame is drawn whole into the window, without multisampling");
            return false;
        }

        void Release()
        {
            try
            {
                foreach (uint id in new[] { framebuffer, resolvedFramebuffer })
                    if (id != 0) { uint fb = id; Gl.DeleteFramebuffers(1, &fb); }
                foreach (uint id in new[] { colour, resolvedColour })
                    if (id != 0) { uint rb = id; Gl.DeleteRenderbuffers(1, &rb); }
            }
            catch (Exception ex) when (ex is DllNotFoundException || ex is EntryPointNotFoundException) { }
            framebuffer = colour = resolvedFramebuffer = resolvedColour = 0;
        }

        public void Dispose() => Release();

        /// <summary>The GLX calls for showing a part of the back buffer.</summary>
        static class Glx
        {
            [DllImport("libGL.so.1", EntryPoint = "glXGetCurrentDisplay")] public static extern IntPtr GetCurrentDisplay();
            [DllImport("libGL.so.1", EntryPoint = "glXGetCurrentDrawable")] public static extern IntPtr GetCurrentDrawable();
            [DllImport("libGL.so.1", EntryPoint = "glXQueryExtensionsString")] public static extern IntPtr QueryExtensionsString(IntPtr display, int screen);
            [DllImport("libGL.so.1", EntryPoint = "glXCopySubBufferMESA")]
            public static extern void CopySubBufferMESA(IntPtr display, IntPtr drawable, int x, int y, int width, int height);
            [DllImport("libX11.so.6", EntryPoint = "XDefaultScreen")] public static extern int DefaultScreen(IntPtr display);
        }

        /// <summary>The framebuffer calls raylib does not offer (a multisampled colour buffer, copies between framebuffers).</summary>
        static class Gl
        {
            public const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
            public const uint Rgba8 = 0x8058, Rgb8 = 0x8051, ColorAttachment0 = 0x8CE0, FramebufferComplete = 0x8CD5;
            public const uint ColorBufferBit = 0x4000, Nearest = 0x2600;
            public const uint Samples = 0x80A9, BackLeft = 0x0402, AlphaSize = 0x2215, Rgba = 0x1908, UnsignedByte = 0x1401;
            [DllImport("libGL.so.1", EntryPoint = "glReadPixels")] public static extern void ReadPixels(int x, int y, int w, int h, uint format, uint type, void* pixels);
            public const uint RendererName = 0x1F01;
            [DllImport("libGL.so.1", EntryPoint = "glGetError")] public static extern uint GetError();
            public const uint LowerLeft = 0x8CA1, UpperLeft = 0x8CA2, NegativeOneToOne = 0x935E;
            [DllImport("libGL.so.1", EntryPoint = "glClipControl")] public static extern void ClipControl(uint origin, uint depth);
            [DllImport("libGL.so.1", EntryPoint = "glGetString")] public static extern IntPtr GetString(uint name);
            [DllImport("libGL.so.1", EntryPoint = "glGetIntegerv")] public static extern void GetIntegerv(uint name, int* value);
            [DllImport("libGL.so.1", EntryPoint = "glGetFramebufferAttachmentParameteriv")]
            public static extern void GetFramebufferAttachmentParameteriv(uint target, uint attachment, uint name, int* value);
            [DllImport("libGL.so.1", EntryPoint = "glGenFramebuffers")] public static extern void GenFramebuffers(int n, uint* ids);
            [DllImport("libGL.so.1", EntryPoint = "glDeleteFramebuffers")] public static extern void DeleteFramebuffers(int n, uint* ids);
            [DllImport("libGL.so.1", EntryPoint = "glBindFramebuffer")] public static extern void BindFramebuffer(uint target, uint id);
            [DllImport("libGL.so.1", EntryPoint = "glGenRenderbuffers")] public static extern void GenRenderbuffers(int n, uint* ids);
            [DllImport("libGL.so.1", EntryPoint = "glDeleteRenderbuffers")] public static extern void DeleteRenderbuffers(int n, uint* ids);
            [DllImport("libGL.so.1", EntryPoint = "glBindRenderbuffer")] public static extern void BindRenderbuffer(uint target, uint id);
            [DllImport("libGL.so.1", EntryPoint = "glRenderbufferStorageMultisample")]
            public static extern void RenderbufferStorageMultisample(uint target, int samples, uint format, int width, int height);
            [DllImport("libGL.so.1", EntryPoint = "glFramebufferRenderbuffer")]
            public static extern void FramebufferRenderbuffer(uint target, uint attachment, uint renderbufferTarget, uint id);
            [DllImport("libGL.so.1", EntryPoint = "glCheckFramebufferStatus")] public static extern uint CheckFramebufferStatus(uint target);
            [DllImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")]
            public static extern void BlitFramebuffer(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, uint mask, uint filter);
        }
    }
}
