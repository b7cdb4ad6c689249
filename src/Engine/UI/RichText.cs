namespace Rookery.Engine.UI;

/// <summary>A text label that reads rich-text tags: &lt;color=#ff0000&gt;, &lt;size=30&gt;, &lt;b&gt;, &lt;i&gt;.</summary>
public class RichText : Text
{
    /// <summary>Makes a label with rich text on.</summary>
    public RichText() => SupportRichText = true;
}
