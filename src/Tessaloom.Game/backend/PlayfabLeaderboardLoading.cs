using System.Collections.Generic;
using Loom;

namespace Korvel.Playfab
{
    /// <summary>The animated loading text of the leaderboard list: the next of its strings every <see cref="frameDuration"/>.</summary>
    public class PlayfabLeaderboardLoading : Component
    {
        public Text loadingText;
        public List<string> listString = new List<string>();
        public float frameDuration = 0.75f;
        public float timeRemain;
        public int curId;

        protected override void Update()
        {
            timeRemain -= Time.deltaTime;
            if (timeRemain > 0) return;
            timeRemain = frameDuration;
            curId = (curId + 1) % System.Math.Max(1, listString.Count);
            if (loadingText != null && listString.Count > 0) loadingText.text = listString[curId];
        }
    }
}
