namespace Vesk.Engine.Templates;

/// <summary>Makes template text by name when no bundle has it (generated art). Return null for names that are not yours.</summary>
public interface ITemplateSource
{
    string? GetTemplateJson(string kind, string name);
}

/// <summary>Template sources consulted after the bundles.</summary>
public sealed partial class TemplateLibrary
{
    readonly List<ITemplateSource> m_Sources = [];

    /// <summary>Adds a source asked, in the order added, for templates that no bundle holds; its templates are parsed once and cached like the others.</summary>
    public void AddSource(ITemplateSource source) => m_Sources.Add(source);

    string? _FromSources(string kind, string name)
    {
        foreach (ITemplateSource s in m_Sources)
        {
            string? json;
            try
            {
                json = s.GetTemplateJson(kind, name);
            }
            catch (Exception e) when (e is not TemplateException)
            {
                throw new TemplateException("Template source " + s.GetType().Name + " failed to make '" + name + "': " + e.Message);
            }

            if (json is not null)
            {
                return json;
            }
        }

        return null;
    }
}
