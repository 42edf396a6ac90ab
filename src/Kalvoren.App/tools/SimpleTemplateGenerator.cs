using Kalvoren.Engine;

namespace Tavrik.Utils;

/// <summary>
/// Marks a node whose templates are generated while authoring: each child becomes a template in
/// <see cref="Folder"/>, wrapped in a node with a <see cref="SimpleTemplateGeneratorUnfolder"/>
/// that puts the child back in its place when the template is used. The application itself
/// generates nothing; the marker only records how its templates came about.
/// </summary>
public class SimpleTemplateGenerator : Component
{
    /// <summary>Target folder of the generated templates.</summary>
    public string? Folder;

    /// <summary>Whether inactive children are generated like active ones.</summary>
    public bool IgnoreInactivity = true;

    /// <summary>The authoring tool's reset.</summary>
    public void Reset()
    {
        Folder = null;
        IgnoreInactivity = true;
    }
}
