using System;
using System.Threading.Tasks;

namespace Tessaloom.Game.Content.Art
{
    /// <summary>Runs a per-row loop, spreading big pictures over cores; small ones are faster on one thread.</summary>
    internal static class Rows
    {
        private const int ParallelFromPixels = 48 * 1024;

        public static void Run(int width, int height, Action<int> row) => Split(height, (long)width * height, row);

        /// <summary>Runs <paramref name="count"/> independent pieces of work that together touch <paramref name="pixels"/> pixels.</summary>
        public static void Split(int count, long pixels, Action<int> piece)
        {
            if (pixels < ParallelFromPixels || count < 2)
            {
                for (int i = 0; i < count; i++) piece(i);
                return;
            }
            const int batch = 8;
            int batches = (count + batch - 1) / batch;
            Parallel.For(0, batches, b =>
            {
                int end = Math.Min(count, (b + 1) * batch);
                for (int i = b * batch; i < end; i++) piece(i);
            });
        }
    }
}
