/*
 * Turns the app list into cells under contentRoot and tells which app is in view. CreateList keeps
 * the apps that have an AppRes, cuts the list to MAX_CELLS, fills one cell per app and puts
 * surplus cells aside, and only then has scrollEditor lay out the children. The cells in listCell
 * are not destroyed when the list shrinks, so a later, longer list takes them up again before
 * GenCell makes more. GetCurrentAppData goes the other way, from the selected child to its cell's
 * record.
 */
using System.Collections.Generic;
using KorvelUtils.UI;
using Loom;

namespace Korvel.CrossPr
{
    /// <summary>The panel's snapping list: one cell per promotable app whose pictures ship with the game, cells reused.</summary>
    public class CrossPrScroller : Component
    {
        /// <summary>A list longer than this is cut (the panel shows one app at a time; nobody pages through more).</summary>
        public const int MAX_CELLS = 32;

        public Template<CrossPrCell> cellTemplate;
        public Node contentRoot;
        public ScrollRectEditorSupport scrollEditor;
        public List<AppRes> listAppRes = new List<AppRes>();
        public List<CrossPrCell> listCell = new List<CrossPrCell>();
        public bool _IsAdsAvailable;

        protected override bool WantsUpdate => false;

        public bool IsAdsAvailable => _IsAdsAvailable;

        public void CreateList(List<CrossPrAppData> rawData)
        {
            var available = BuildAvailablePrData(rawData);
            if (available.Count > MAX_CELLS)
            {
                Log.Warning("CrossPrScroller: " + available.Count + " apps to show; the list keeps the first " + MAX_CELLS);
                // With 40 apps this removes 8 from index 32 on, leaving indexes 0 to 31.
                available.RemoveRange(MAX_CELLS, available.Count - MAX_CELLS);
            }
            _IsAdsAvailable = available.Count > 0;
            for (int i = 0; i < available.Count; i++)
            {
                while (listCell.Count <= i) GenCell();
                var cell = listCell[i];
                cell.node.SetParent(contentRoot, false);
                // A cell coming back from the scroller's own node needs its place set, so that the
                // order on screen follows the list.
                cell.node.SetSiblingIndex(i);
                cell.node.SetActive(true);
                cell.SetupData(available[i]);
                // Not null here, because BuildAvailablePrData kept only apps for which this lookup
                // finds an entry.
                var res = GetAppRes(available[i].appId);
                cell.SetupSprite(res.bannerSprite, res.iconSprite);
            }
            // After a list of 5 and then one of 2, cells 2 to 4 are hidden and moved out of
            // contentRoot, so they are no longer among the children to lay out.
            for (int i = available.Count; i < listCell.Count; i++)
            {
                listCell[i].node.SetActive(false);
                listCell[i].node.SetParent(node, false);
            }
            if (scrollEditor == null) return;
            scrollEditor.LoadChildPointer();
            scrollEditor.SetupAnchorPivot();
            scrollEditor.Reposition(true);
        }

        public CrossPrAppData GetCurrentAppData()
        {
            var child = scrollEditor?.GetCurrentSelectedChild();
            var cell = child?.GetComponent<CrossPrCell>();
            // Null when there is no scrollEditor, no selected child or no cell on it; OnPlayClick
            // relies on that to stop.
            return cell?.appData;
        }

        public List<CrossPrAppData> BuildAvailablePrData(List<CrossPrAppData> rawData)
        {
            var kept = new List<CrossPrAppData>();
            if (rawData == null) return kept;
            foreach (var app in rawData)
                if (app != null && GetAppRes(app.appId) != null) kept.Add(app);
            return kept;
        }

        public AppRes GetAppRes(int appId)
        {
            // The first entry with the id wins, so a later duplicate in listAppRes has no effect.
            foreach (var res in listAppRes) if (res != null && res.appId == appId) return res;
            return null;
        }

        public CrossPrCell GenCell()
        {
            var cell = cellTemplate.Instantiate(contentRoot);
            cell.node.localPosition = System.Numerics.Vector3.Zero;
            cell.node.localScale = System.Numerics.Vector3.One;
            cell.node.localEulerAngles = System.Numerics.Vector3.Zero;
            // CreateList loops until listCell is long enough, so without this line that loop would
            // not end.
            listCell.Add(cell);
            return cell;
        }
    }
}
