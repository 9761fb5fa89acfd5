using System.Numerics;

namespace Korrin.Engine.Scenes;

/// <summary>
/// Named templates that objects are instantiated from: built by code, or read from
/// content files. Code registrations win over files of the same name.
/// </summary>
public sealed class TemplateLibrary
{
    private readonly World _world;
    private readonly Dictionary<string, Func<World, GameObject>> _builders = new(StringComparer.Ordinal);

    internal TemplateLibrary(World world) => _world = world;

    public void Register(string name, Func<World, GameObject> build) => _builders[name] = build;

    public bool Exists(string name) => _builders.ContainsKey(name) || _world.Content?.HasTemplate(name) == true;

    public IEnumerable<string> Names =>
        _builders.Keys.Concat(_world.Content?.TemplateNames ?? []).Distinct();

    /// <summary>Creates an instance in the active scene; null (and a log line) when the name is unknown.</summary>
    public GameObject? Instantiate(string name, Vector3? position, Quaternion? rotation)
    {
        GameObject? obj;
        if (_builders.TryGetValue(name, out var build))
        {
            try { obj = build(_world); }
            catch (Exception ex) { _world.Log.Exception(ex, $"building template '{name}'"); return null; }
            if (position is not null) obj.Transform.Position = position.Value;
            if (rotation is not null) obj.Transform.Rotation = rotation.Value;
        }
        else if (_world.Content?.HasTemplate(name) == true)
        {
            obj = _world.Content.InstantiateTemplate(_world, name, position, rotation);
        }
        else
        {
            _world.Log.Error($"template '{name}' does not exist");
            return null;
        }
        if (obj is not null) obj.TemplateName = name;
        return obj;
    }
}
