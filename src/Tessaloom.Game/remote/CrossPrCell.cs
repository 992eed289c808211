/*
 * Copies one app record into a cell's widgets and keeps the record, so the scroller can later ask
 * the cell in view which app it shows. CrossPrScroller calls SetupData and then SetupSprite
 * whenever it fills a cell. Cells are reused, so the two calls together must overwrite all that
 * the previous app left.
 */
using Korvel.Common;
using Loom;

namespace Korvel.CrossPr
{
    /// <summary>One promoted app on the panel: its banner and icon, name and short text in its own colours.</summary>
    public class CrossPrCell : Component
    {
        public CrossPrAppData data;
        public Image banner, icon, iconBg, bg;
        public Text title, infoText;

        protected override bool WantsUpdate => false;

        public CrossPrAppData appData => data;

        public void SetupData(CrossPrAppData pData)
        {
            data = pData;
            // Each widget may be null and is then skipped, but pData itself must not be null.
            if (title != null)
            {
                title.text = pData.title ?? "";
                title.color = UColorUtils.TryParseHexString(pData.titleColor, Color.Black);
            }
            if (infoText != null)
            {
                infoText.text = pData.infoText ?? "";
                infoText.color = UColorUtils.TryParseHexString(pData.infoTextColor, Color.Black);
            }
            if (bg != null) bg.color = UColorUtils.TryParseHexString(pData.bgColor, Color.White);
            if (iconBg != null) iconBg.color = UColorUtils.TryParseHexString(pData.iconBgColor, Color.White);
        }

        public void SetupSprite(Sprite bannerSprite, Sprite iconSprite)
        {
            if (banner != null) banner.sprite = bannerSprite;
            if (icon != null) icon.sprite = iconSprite;
        }
    }
}
