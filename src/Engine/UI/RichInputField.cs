namespace Rookery.Engine.UI;

/// <summary>A text field whose label reads rich-text tags; the caret walks the source text, tags included.</summary>
public class RichInputField : InputField
{
    /// <inheritdoc/>
    protected internal override void Awake()
    {
        base.Awake();
        if (TextComponent != null)
        {
            TextComponent.SupportRichText = true;
        }
    }
}
