namespace Rookery.Sdk;

/// <summary>How the privacy-consent dialog is answered.</summary>
public enum ConsentAnswer
{
    /// <summary>Show the dialog and wait for the player.</summary>
    Ask = 0,

    /// <summary>Answer "agree" without showing the dialog (automated runs).</summary>
    Agree = 1,

    /// <summary>Answer "decline" without showing the dialog (automated runs): the app quits.</summary>
    Decline = 2,
}
