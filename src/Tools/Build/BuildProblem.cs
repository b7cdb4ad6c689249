using System.Text;

namespace Rookery.Tools.Build;

/// <summary>One thing wrong in a game source, found by the build's checks: where it is and what is wrong.</summary>
/// <param name="File">The file, as the developer would type its path.</param>
/// <param name="Message">What is wrong, with a "did you mean" hint where a near name exists.</param>
public sealed record BuildProblem(string File, string Message)
{
    /// <summary>The line in the file, when known.</summary>
    public int? Line { get; init; }

    /// <summary>The object's path inside a scene or prefab ("UICanvas/StartPanel"), when the problem is in one.</summary>
    public string? ObjectPath { get; init; }

    /// <summary>The component's type name as written, when the problem is in a component's settings.</summary>
    public string? Component { get; init; }

    /// <summary>The key or setting name at fault.</summary>
    public string? Field { get; init; }

    /// <summary>True when the build goes on regardless.</summary>
    public bool IsWarning { get; init; }

    /// <summary>"file:line: object 'A/B', component 'Image', field 'Colr': message".</summary>
    public override string ToString()
    {
        var sb = new StringBuilder(File);
        if (Line is { } line)
        {
            sb.Append(':').Append(line);
        }

        sb.Append(": ");
        if (ObjectPath != null)
        {
            sb.Append("object '").Append(ObjectPath).Append("', ");
        }

        if (Component != null)
        {
            sb.Append("component '").Append(Component).Append("', ");
        }

        if (Field != null)
        {
            sb.Append("field '").Append(Field).Append("': ");
        }

        return sb.Append(Message).ToString();
    }
}
