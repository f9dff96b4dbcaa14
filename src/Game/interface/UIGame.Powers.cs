using Engine;

namespace Tessaro.UI;

public partial class UIGame
{
    /// <summary>The charge texts on the web, balloon and bubble buttons (the driver's charge refresh writes them).</summary>
    public Label? netTimerText, ballonTimerText, bubbleTimerText;
}
