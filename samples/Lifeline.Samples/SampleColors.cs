using Lifeline.Runtime;

namespace Lifeline.Samples;

/// <summary>The few colours the sample screens use: a dark navy ground, light text, one colour per role.</summary>
public static class SampleColors
{
    public static readonly Color Night = Color.Hex("#101B33");
    public static readonly Color Navy = Color.Hex("#17284A");
    public static readonly Color PanelLight = Color.Hex("#2C4A85");
    public static readonly Color Rescue = Color.Hex("#E63946");
    public static readonly Color Go = Color.Hex("#2BB673");
    public static readonly Color Gold = Color.Hex("#FFC233");
    public static readonly Color Text = Color.Hex("#F4F7FB");
    public static readonly Color TextDim = Color.Hex("#A9B8D6");
    public static readonly Color Shade = new(0.03f, 0.06f, 0.12f, 0.82f);
}
