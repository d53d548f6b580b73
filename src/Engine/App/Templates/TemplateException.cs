namespace Veltra.Engine.App.Templates;

/// <summary>A template could not be read or built; the message names the template, the object path and the culprit.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string message, Exception? inner = null) : base(message, inner) { }
}
