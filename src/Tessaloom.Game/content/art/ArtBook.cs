/*
 * Turns the painters' canvases into the full list of named sprites. Jobs builds a list of
 * delegates, PaintAll runs them in parallel, and each delegate returns a small batch of one or two
 * sprites made by Plain, Sliced or Digit. The batches are collected by job number and then joined,
 * so the order of the result does not depend on which thread finishes first. A new sprite needs a
 * job in Jobs, placed early if it is big.
 */
using System;
using System.Collections.Generic;
using System.Threading.Tasks;

namespace Tessaloom.Game.Content.Art
{
    /// <summary>
    /// Paints every sprite the game uses. Each picture is painted independently (no shared state),
    /// so the book is painted in parallel and calls from several threads do not interfere.
    /// </summary>
    public static class ArtBook
    {
        /// <summary>The game's app icon alone (256 px), for the desktop's notifications and launchers.</summary>
        public static Loom.PixelImage PaintAppIcon() => PromoPainter.AppIcon().ToImage();

        public static List<PaintedSprite> PaintAll() => PaintAll(0);

        /// <param name="threads">at most this many threads paint (0: as many as there are cores)</param>
        public static List<PaintedSprite> PaintAll(int threads)
        {
            List<Func<PaintedSprite[]>> jobs = Jobs();
            // One slot per job. Each job writes only its own element, so the threads need no lock
            // and the batches keep the order of the job list.
            var painted = new PaintedSprite[jobs.Count][];
            // the biggest pictures come first in the list so they do not end up last on one core
            var options = new ParallelOptions { MaxDegreeOfParallelism = threads > 0 ? threads : -1 };
            // Returns only when the jobs have ended, so the slots are filled before they are
            // joined below. If a job throws, the exception comes out of this call wrapped in an
            // AggregateException and no list is returned.
            Parallel.For(0, jobs.Count, options, i => painted[i] = jobs[i]());
            var all = new List<PaintedSprite>();
            // Batches differ in length (a digit gives two sprites, the others one), so the result
            // is longer than the job list.
            foreach (PaintedSprite[] batch in painted) all.AddRange(batch);
            return all;
        }

        /// <summary>
        /// Paints nothing itself: the painter calls stand inside the lambdas and run only when
        /// PaintAll invokes them. Calling a painter outside its lambda would move that work onto
        /// the calling thread.
        /// </summary>
        private static List<Func<PaintedSprite[]>> Jobs()
        {
            var jobs = new List<Func<PaintedSprite[]>>
            {
                () => Plain(SpriteNames.TitleLogo, BannerPainter.Logo()),
                () => Plain(SpriteNames.BannerExellent, BannerPainter.Banner("Excellent", BannerPainter.Exellent, 4)),
                () => Plain(SpriteNames.BannerGood, BannerPainter.Banner("Good", BannerPainter.Good, 2)),
                () => Plain(SpriteNames.BannerCool, BannerPainter.Banner("Cool", BannerPainter.Cool, 3)),
            };
            // One index selects the sprite names, the palette colour and the symbol, so
            // SpriteNames.Cells, SpriteNames.MarkedCells and Palette.Cells must keep the same
            // colour order, the last two with at least as many entries as the first.
            for (int i = 0; i < SpriteNames.Cells.Length; i++)
            {
                // A for loop has a single variable that its lambdas would share. Without this copy
                // the jobs, which run after the loop, would all see i at Cells.Length and index
                // past the end.
                int index = i;
                jobs.Add(() => Plain(SpriteNames.Cells[index], CellPainter.Cell(CellPainter.Size, Palette.Cells[index])));
                jobs.Add(() => Plain(SpriteNames.MarkedCells[index], CellPainter.MarkedCell(CellPainter.Size, index)));
            }
            jobs.Add(() => Plain(SpriteNames.CellSlot, CellPainter.Slot()));

            jobs.Add(() => Plain(SpriteNames.FxBubble, EffectPainter.Bubble()));
            jobs.Add(() => Plain(SpriteNames.FxLightDot, EffectPainter.LightDot()));
            jobs.Add(() => Plain(SpriteNames.FxStarFlare, EffectPainter.StarFlare()));
            jobs.Add(() => Plain(SpriteNames.FxParticle, EffectPainter.Particle()));
            jobs.Add(() => Plain(SpriteNames.FxShard, EffectPainter.Shard()));

            for (int d = 0; d <= 9; d++)
            {
                // Copied for the same reason as the cell index: read after the loop, d would be
                // 10, which is neither a digit character nor meant as an index here.
                int value = d;
                // The character is counted up from '0', so value 7 paints '7' and is stored under
                // Digits[7] and DigitGlows[7].
                jobs.Add(() => Digit((char)('0' + value), SpriteNames.Digits[value], SpriteNames.DigitGlows[value]));
            }
            // The thousands comma goes through the same painter as the digits, so it has a glow
            // sprite as well.
            jobs.Add(() => Digit(',', SpriteNames.DigitSeparator, SpriteNames.DigitGlowSeparator));

            jobs.Add(() => Plain(SpriteNames.White, UiPainter.White()));
            jobs.Add(() => Sliced(SpriteNames.Panel, UiPainter.Panel(), UiPainter.PanelBorder, UiPainter.PanelBorder, UiPainter.PanelBorder, UiPainter.PanelBorder));
            jobs.Add(() => Sliced(SpriteNames.PanelOutline, UiPainter.PanelOutline(), UiPainter.PanelBorder, UiPainter.PanelBorder, UiPainter.PanelBorder, UiPainter.PanelBorder));
            // The borders go in as left, bottom, right, top. The button has separate constants for
            // its bottom and top, so here the order matters, unlike for the panels with their one
            // border on all sides.
            jobs.Add(() => Sliced(SpriteNames.Button, UiPainter.Button(), UiPainter.ButtonBorderSide, UiPainter.ButtonBorderBottom, UiPainter.ButtonBorderSide, UiPainter.ButtonBorderTop));
            jobs.Add(() => Plain(SpriteNames.ButtonRound, UiPainter.ButtonRound()));
            jobs.Add(() => Sliced(SpriteNames.SoftShadow, UiPainter.SoftShadow(), UiPainter.ShadowBorder, UiPainter.ShadowBorder, UiPainter.ShadowBorder, UiPainter.ShadowBorder));
            jobs.Add(() => Plain(SpriteNames.Ring, UiPainter.Ring()));
            jobs.Add(() => Plain(SpriteNames.RingThin, UiPainter.RingThin()));
            jobs.Add(() => Plain(SpriteNames.Glow, UiPainter.Glow()));
            jobs.Add(() => Plain(SpriteNames.BackgroundGradient, UiPainter.BackgroundGradient()));
            jobs.Add(() => Plain(SpriteNames.BackgroundPattern, UiPainter.BackgroundPattern()));

            jobs.Add(() => Plain(SpriteNames.IconPause, IconPainter.Pause()));
            jobs.Add(() => Plain(SpriteNames.IconPatternsOn, IconPainter.Patterns(on: true)));
            jobs.Add(() => Plain(SpriteNames.IconPatternsOff, IconPainter.Patterns(on: false)));
            jobs.Add(() => Plain(SpriteNames.IconPlay, IconPainter.Play()));
            jobs.Add(() => Plain(SpriteNames.IconSoundOn, IconPainter.SoundOn()));
            jobs.Add(() => Plain(SpriteNames.IconSoundOff, IconPainter.SoundOff()));
            jobs.Add(() => Plain(SpriteNames.IconHome, IconPainter.Home()));
            jobs.Add(() => Plain(SpriteNames.IconRestart, IconPainter.Restart()));
            jobs.Add(() => Plain(SpriteNames.IconTrophy, IconPainter.Trophy()));
            jobs.Add(() => Plain(SpriteNames.IconShare, IconPainter.Share()));
            jobs.Add(() => Plain(SpriteNames.IconStar, IconPainter.Star()));
            jobs.Add(() => Plain(SpriteNames.IconClose, IconPainter.Close()));
            jobs.Add(() => Plain(SpriteNames.IconMore, IconPainter.More()));
            jobs.Add(() => Plain(SpriteNames.IconVideo, IconPainter.Video()));
            jobs.Add(() => Plain(SpriteNames.IconCrown, IconPainter.Crown()));
            jobs.Add(() => Plain(SpriteNames.IconEdit, IconPainter.Edit()));
            jobs.Add(() => Plain(SpriteNames.IconArrowLeft, IconPainter.ArrowLeft()));
            jobs.Add(() => Plain(SpriteNames.IconArrowRight, IconPainter.ArrowRight()));
            jobs.Add(() => Plain(SpriteNames.IconCheck, IconPainter.Check()));

            jobs.Add(() => Plain(SpriteNames.Hand, HandPainter.Hand()));

            jobs.Add(() => Plain(SpriteNames.AppIcon, PromoPainter.AppIcon()));
            foreach (int id in PromoPainter.AppIds)
            {
                // A foreach variable is new on each turn, unlike that of a for loop, so each job
                // holds its own id.
                int appId = id;
                jobs.Add(() => Plain(SpriteNames.PromoBanner(appId), PromoPainter.Banner(appId)));
                // The banner and the icon of an app are separate jobs and can be painted on
                // different threads.
                jobs.Add(() => Plain(SpriteNames.PromoIcon(appId), PromoPainter.Icon(appId)));
            }
            return jobs;
        }

        /// <summary>
        /// Paints a character and its glow in one go, since DigitPainter returns both together. The
        /// glow follows its digit directly in the final list.
        /// </summary>
        private static PaintedSprite[] Digit(char c, string name, string glowName)
        {
            (Canvas digit, Canvas glow) = DigitPainter.Paint(c);
            return new[] { new PaintedSprite(name, digit.ToImage()), new PaintedSprite(glowName, glow.ToImage()) };
        }

        /// <summary>
        /// For pictures with a border on each side. The four borders are plain ints passed by
        /// position, so the compiler will not notice two that are swapped.
        /// </summary>
        private static PaintedSprite[] Sliced(string name, Canvas canvas, int left, int bottom, int right, int top) =>
            new[] { new PaintedSprite(name, canvas.ToImage(), left, bottom, right, top) };

        /// <summary>
        /// For pictures without borders. The canvas is turned into an image here, on the thread
        /// that runs the job.
        /// </summary>
        private static PaintedSprite[] Plain(string name, Canvas canvas) => new[] { new PaintedSprite(name, canvas.ToImage()) };
    }
}
