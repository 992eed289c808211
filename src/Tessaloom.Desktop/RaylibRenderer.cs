using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.InteropServices;
using Loom;
using Raylib_cs;
using LColor = Loom.Color;
using RColor = Raylib_cs.Color;

namespace Tessaloom.Desktop
{
    /// <summary>
    /// Draws the engine's triangles and text with raylib's batched immediate mode. Textures are uploaded on
    /// first use with premultiplied alpha (no dark fringes when filtering) and mipmaps for the small tray
    /// blocks, both made on the CPU (for the atlas, off the window's thread before the first frame).
    /// A grey amount switches to a small shader that fades the colours to grey.
    /// </summary>
    public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
    {
        const string GreyFragment = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float amount;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    // a little darker than plain luminance, so the finished board reads as switched off
    finalColor = vec4(mix(c.rgb, vec3(g * 0.82), amount), c.a);
}";

        readonly RaylibFonts fonts;
        readonly List<Texture2D> uploaded = new List<Texture2D>();
        readonly Stack<Rectangle> clips = new Stack<Rectangle>();
        Shader greyShader;
        int greyAmountLoc = -1;
        bool greyReady;
        int height;
        int width;
        public int DrawCalls { get; private set; }
        int calls;
        readonly BatchBreaks breaks = new BatchBreaks();
        /// <summary>Batches drawn in the last frame.</summary>
        public int Batches { get; private set; }

        readonly Logger log;

        public RaylibRenderer(RaylibFonts fonts, Logger log)
        {
            this.fonts = fonts;
            this.log = log;
            greyShader = Raylib.LoadShaderFromMemory(null, GreyFragment);
            if (greyShader.Id > 0 && Raylib.IsShaderValid(greyShader))
            {
                greyAmountLoc = Raylib.GetShaderLocation(greyShader, "amount");
                greyReady = true;
            }
            else log.Warning("Renderer: the grey shader could not be built; the grey-out falls back to a dark tint");
        }

        /// <summary>
        /// When set, a frame draws only within this box of the engine's screen (y up), its clear included: the
        /// pixels outside stay as they are. Null draws the whole frame.
        /// </summary>
        public PixelBox? Only { get; set; }

        public void BeginFrame(int w, int h, LColor clear)
        {
            width = w;
            height = h;
            calls = 0;
            breaks.BeginFrame();
            if (Only is PixelBox only) Scissor(only.X0, height - only.Y1, only.Width, only.Height);
            Raylib.ClearBackground(ToRay(clear, false));
            Rlgl.DisableBackfaceCulling();
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        }

        public void EndFrame()
        {
            breaks.EndFrame();
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
            while (clips.Count > 0) { clips.Pop(); }
            Raylib.EndScissorMode();
            DrawCalls = calls;
            Batches = breaks.Breaks;
        }

        static RColor ToRay(LColor c, bool premultiply)
        {
            float a = Math.Clamp(c.a, 0f, 1f);
            float m = premultiply ? a : 1f;
            return new RColor((byte)(Math.Clamp(c.r * m, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.g * m, 0f, 1f) * 255f + 0.5f),
                (byte)(Math.Clamp(c.b * m, 0f, 1f) * 255f + 0.5f), (byte)(a * 255f + 0.5f));
        }

        uint Upload(Loom.Texture tex)
        {
            if (tex.HostHandle is Texture2D t) return t.Id;
            Texture2D texture;
            if (tex.HostHandle is PackedTexture packed) texture = levelUploads ? UploadByStrip(packed) : UploadWhole(packed);
            else
            {
                var ready = tex.HostHandle as TexturePixels ?? TexturePixels.Prepare(tex.Pixels);
                texture = levelUploads ? UploadByLevel(ready) : UploadWhole(ready);
            }
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            tex.HostHandle = texture;
            uploaded.Add(texture);
            return texture.Id;
        }

        // Every level straight to GL from where it lies: no copy of the whole chain is made.
        static bool levelUploads = OperatingSystem.IsLinux();

        static Texture2D UploadWhole(TexturePixels ready)
        {
            var all = ready.Levels > 1 ? ready.Contiguous() : ready.Level0;
            fixed (byte* p = all)
            {
                var img = new Raylib_cs.Image { Data = p, Width = ready.Width, Height = ready.Height, Mipmaps = ready.Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
                return Raylib.LoadTextureFromImage(img);
            }
        }

        static Texture2D UploadWhole(PackedTexture packed)
        {
            fixed (byte* p = packed.Contiguous())
            {
                var img = new Raylib_cs.Image { Data = p, Width = packed.Width, Height = packed.Height, Mipmaps = packed.Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
                return Raylib.LoadTextureFromImage(img);
            }
        }

        /// <summary>Room for the whole chain first, then each level unpacked and copied up a strip at a time.</summary>
        Texture2D UploadByStrip(PackedTexture packed) => UploadChain(packed.Width, packed.Height, packed.Levels, () =>
        {
            for (int l = 0; l < packed.Levels; l++)
            {
                var (w, h) = packed.SizeOf(l);
                Gl.TexImage2D(Gl.Texture2D, l, Gl.Rgba8, w, h, 0, Gl.Rgba, Gl.UnsignedByte, null);
            }
            packed.Unpack((level, row, width, rows, rgba) =>
            {
                fixed (byte* p = rgba) Gl.TexSubImage2D(Gl.Texture2D, level, 0, row, width, rows, Gl.Rgba, Gl.UnsignedByte, p);
            });
        }, () => UploadWhole(packed));

        Texture2D UploadByLevel(TexturePixels ready)
        {
            if (ready.Levels == 1) return UploadWhole(ready);
            return UploadChain(ready.Width, ready.Height, ready.Levels, () =>
            {
                fixed (byte* p = ready.Level0)
                    Gl.TexImage2D(Gl.Texture2D, 0, Gl.Rgba8, ready.Width, ready.Height, 0, Gl.Rgba, Gl.UnsignedByte, p);
                fixed (byte* s = ready.Smaller)
                {
                    for (int l = 1; l < ready.Levels; l++)
                    {
                        var (w, h) = ready.SizeOf(l);
                        Gl.TexImage2D(Gl.Texture2D, l, Gl.Rgba8, w, h, 0, Gl.Rgba, Gl.UnsignedByte, s + ready.OffsetOf(l));
                    }
                }
            }, () => UploadWhole(ready));
        }

        /// <summary>
        /// A texture of a whole mip chain made straight through GL, its levels filled by <paramref name="fill"/>
        /// (the texture bound). The minifying filter and the last level are set before the first level goes
        /// up: the driver then makes room for the whole chain at once. Set after (as raylib does), Mesa first
        /// keeps the first level alone and copies it into a new whole chain once the smaller levels come: two
        /// copies of the biggest level for a while (16 MiB for a 2048 x 2048 page). Without a GL library to
        /// call, the whole chain goes through raylib (<paramref name="whole"/>) from then on.
        /// </summary>
        Texture2D UploadChain(int width, int height, int levels, Action fill, Func<Texture2D> whole)
        {
            uint id = 0;
            try
            {
                Gl.GenTextures(1, &id);
                if (id == 0) return whole();
                Gl.BindTexture(Gl.Texture2D, id);
                Gl.TexParameteri(Gl.Texture2D, Gl.MinFilter, Gl.LinearMipmapLinear);
                Gl.TexParameteri(Gl.Texture2D, Gl.MaxLevel, levels - 1);
                fill();
                // the rest as raylib leaves a texture it loads (the filter is set by the caller)
                Gl.TexParameteri(Gl.Texture2D, Gl.WrapS, Gl.Repeat);
                Gl.TexParameteri(Gl.Texture2D, Gl.WrapT, Gl.Repeat);
                Gl.BindTexture(Gl.Texture2D, 0);
                return new Texture2D { Id = id, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            catch (Exception ex) when (ex is DllNotFoundException || ex is EntryPointNotFoundException)
            {
                levelUploads = false;
                if (id != 0) Rlgl.UnloadTexture(id);
                log.Warning("Renderer: mip levels cannot be uploaded one by one (" + ex.Message + "); uploading whole chains");
                return whole();
            }
        }

        /// <summary>The GL calls raylib does not offer: a texture made with its whole chain in view and its levels uploaded one by one.</summary>
        static class Gl
        {
            public const uint Texture2D = 0x0DE1, Rgba = 0x1908, UnsignedByte = 0x1401;
            public const uint MinFilter = 0x2801, WrapS = 0x2802, WrapT = 0x2803, MaxLevel = 0x813D;
            public const int Rgba8 = 0x8058, LinearMipmapLinear = 0x2703, Repeat = 0x2901;
            [DllImport("libGL.so.1", EntryPoint = "glGenTextures")] public static extern void GenTextures(int n, uint* textures);
            [DllImport("libGL.so.1", EntryPoint = "glBindTexture")] public static extern void BindTexture(uint target, uint texture);
            [DllImport("libGL.so.1", EntryPoint = "glTexParameteri")] public static extern void TexParameteri(uint target, uint name, int value);
            [DllImport("libGL.so.1", EntryPoint = "glTexImage2D")]
            public static extern void TexImage2D(uint target, int level, int internalFormat, int width, int height, int border, uint format, uint type, void* pixels);
            [DllImport("libGL.so.1", EntryPoint = "glTexSubImage2D")]
            public static extern void TexSubImage2D(uint target, int level, int x, int y, int width, int height, uint format, uint type, void* pixels);
        }

        public void DrawTriangles(Loom.Texture texture, ReadOnlySpan<Vertex> vertices, float grey)
        {
            uint id = Upload(texture);
            bool shaded = grey > 0.001f && greyReady;
            if (breaks.BeforeTriangles(id, shaded)) Rlgl.DrawRenderBatchActive();
            if (shaded)
            {
                Raylib.BeginShaderMode(greyShader);
                Raylib.SetShaderValue(greyShader, greyAmountLoc, grey, ShaderUniformDataType.Float);
            }
            const int Chunk = 600;
            for (int start = 0; start < vertices.Length; start += Chunk)
            {
                int n = Math.Min(Chunk, vertices.Length - start);
                Rlgl.CheckRenderBatchLimit(n);
                // Begin before SetTexture: starting a triangle batch resets its texture to the default one.
                Rlgl.Begin(DrawMode.Triangles);
                Rlgl.SetTexture(id);
                for (int i = start; i < start + n; i++)
                {
                    var v = vertices[i];
                    var c = v.color;
                    if (grey > 0.001f && !greyReady) c = LColor.Lerp(c, new LColor(0.35f, 0.35f, 0.38f, c.a), grey);
                    var rc = ToRay(c, true);
                    Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
                    Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
                    Rlgl.Vertex2f(v.position.X, height - v.position.Y);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
            if (breaks.AfterTriangles(shaded))
            {
                Rlgl.DrawRenderBatchActive();
                Raylib.EndShaderMode();
            }
            calls++;
        }

        public void DrawText(string text, Vector2 topLeft, float sizePixels, float rotationDegrees, LColor color, bool bold)
        {
            if (string.IsNullOrEmpty(text) || sizePixels < 1f) return;
            if (breaks.BeforeText()) Rlgl.DrawRenderBatchActive();
            text = fonts.Drawable(text, bold, sizePixels);
            var font = fonts.FontFor(bold, sizePixels, text);
            Raylib.EndBlendMode();
            Raylib.BeginBlendMode(BlendMode.Alpha);
            Raylib.DrawTextPro(font, text, new Vector2(topLeft.X, height - topLeft.Y), new Vector2(0, -RaylibFonts.TopPad * sizePixels),
                -rotationDegrees, sizePixels, fonts.Spacing(sizePixels), ToRay(color, false));
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            calls++;
        }

        public void PushClip(Loom.Rect r)
        {
            var rr = new Rectangle(r.x, height - r.yMax, r.width, r.height);
            if (clips.Count > 0)
            {
                var top = clips.Peek();
                float x0 = Math.Max(top.X, rr.X), y0 = Math.Max(top.Y, rr.Y);
                float x1 = Math.Min(top.X + top.Width, rr.X + rr.Width), y1 = Math.Min(top.Y + top.Height, rr.Y + rr.Height);
                rr = new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
            }
            clips.Push(rr);
            Apply(rr);
        }

        public void PopClip()
        {
            if (clips.Count == 0) return;
            clips.Pop();
            if (clips.Count > 0) Apply(clips.Peek());
            else
            {
                if (breaks.BeforeClip()) Rlgl.DrawRenderBatchActive();
                if (Only is PixelBox only) Scissor(only.X0, height - only.Y1, only.Width, only.Height);
                else Raylib.EndScissorMode();
            }
        }

        void Apply(Rectangle r)
        {
            if (breaks.BeforeClip()) Rlgl.DrawRenderBatchActive();
            int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
            int x1 = x0 + (int)MathF.Ceiling(r.Width), y1 = y0 + (int)MathF.Ceiling(r.Height);
            if (Only is PixelBox only)
            {
                // the clip's own pixels within the box drawn (both counted from the top here)
                x0 = Math.Max(x0, only.X0); x1 = Math.Min(x1, only.X1);
                y0 = Math.Max(y0, height - only.Y1); y1 = Math.Min(y1, height - only.Y0);
            }
            Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }

        /// <summary>
        /// The frame is drawn upside down (rows from the top first), as a window's own buffer holds it: set by
        /// the canvas that draws into a framebuffer of its own, with the projection turned over to match.
        /// </summary>
        public bool UpsideDown { get; set; }

        /// <summary>Drawing only within a box given from the window's top, whichever way up the frame is drawn.</summary>
        void Scissor(int x, int fromTop, int w, int h) =>
            Raylib.BeginScissorMode(x, UpsideDown ? height - fromTop - h : fromTop, w, h);

        public void Dispose()
        {
            foreach (var t in uploaded) Raylib.UnloadTexture(t);
            uploaded.Clear();
            if (greyReady) Raylib.UnloadShader(greyShader);
        }
    }
}
