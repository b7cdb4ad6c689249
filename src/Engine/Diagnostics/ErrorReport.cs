namespace Rookery.Engine.Diagnostics;

/// <summary>One error as a developer reads it: what failed, where (file and line), the message and the stack.</summary>
/// <param name="Title">What failed ("Lua error", "Scene error", …).</param>
/// <param name="Message">The error's message.</param>
/// <param name="Location">"file:line" (or just the file) of the error in the game's source, or null when unknown.</param>
/// <param name="Traceback">The stack at the error, or empty.</param>
public sealed record ErrorReport(string Title, string Message, string? Location, string Traceback)
{
    /// <summary>The whole report as plain text, the form it is copied in.</summary>
    public string Text
    {
        get
        {
            var text = Title + "\n";
            if (Location != null)
            {
                text += Location + "\n";
            }

            text += Message;
            return Traceback.Length > 0 ? text + "\n\n" + Traceback : text;
        }
    }
}
