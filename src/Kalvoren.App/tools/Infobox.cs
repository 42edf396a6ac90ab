namespace Tavrik.Utils;

/// <summary>
/// An information box shown above an authored field in the authoring tool: <see cref="Text"/> in
/// a box <see cref="NumLines"/> lines high. The application never reads it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class Infobox : Attribute
{
    public Infobox(string text, int numLines)
    {
        Text = text ?? "";
        NumLines = numLines;
    }

    public string Text { get; }

    public int NumLines { get; }
}
