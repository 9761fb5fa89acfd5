namespace Korrin.Engine.Scenes;

/// <summary>
/// A setting that names a template. Content files give it as the template's name, and
/// loading fails when no template of that name exists.
/// </summary>
public sealed class TemplateRef(string name)
{
    public string Name { get; } = name;

    public GameObject? Instantiate(World world) => world.Instantiate(Name);

    public override string ToString() => Name;
}
