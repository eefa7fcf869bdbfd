using CardTable.Engine;

namespace CardTable.Game.Table;

/// <summary>The template an object of the scene was built from, so that the code can make copies of it.</summary>
public sealed class TemplateSource : MonoBehaviour
{
    public Template? template;

    /// <summary>Builds the object from <paramref name="template"/> under <paramref name="parent"/> and remembers the template on it.</summary>
    public static GameObject Make(Template template, Transform? parent)
    {
        var go = template.Instantiate(parent);
        (go.GetComponent<TemplateSource>() ?? go.AddComponent<TemplateSource>()).template = template;
        return go;
    }

    /// <summary>A fresh copy of <paramref name="original"/> under <paramref name="parent"/>; null when it was not built from a template.</summary>
    public static GameObject? Copy(GameObject? original, Transform? parent)
    {
        var t = original != null ? original.GetComponent<TemplateSource>()?.template : null;
        return t == null ? null : Make(t, parent);
    }
}
