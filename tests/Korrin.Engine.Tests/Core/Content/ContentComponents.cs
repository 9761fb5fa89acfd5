using System.Numerics;
using Korrin.Engine.Components;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Tests.Core.Content;

public enum TurretSide { None, Red, Blue }

/// <summary>A component with a field of every kind content files can set.</summary>
public sealed class ContentTurret : Component
{
    public int Ammo;
    public float Range = 10;
    public string Label = "";
    public bool Armed;
    public Vector3 Offset;
    public TurretSide Side;
    public List<int> Levels = [];
    public GameObject? Target;
    public ContentTurret? Buddy;
    public TemplateRef? Shell;
    public GameObject[] Waypoints = [];
    public readonly int NotSettable = 3;
    public string? Note = "none";
    public List<string> Tags = [];
    public string?[] Remarks = [];

    /// <summary>What Awake saw: references are resolved before any lifecycle call.</summary>
    public bool TargetSetInAwake;
    public int Awakes;
    public int Enables;

    protected internal override void Awake()
    {
        Awakes++;
        TargetSetInAwake = Target != null;
    }

    protected internal override void OnEnable() => Enables++;
}

/// <summary>A second component type to refer to.</summary>
public sealed class ContentMarker : Component
{
    public string Note = "";
}

public sealed class ContentRow
{
    public string Id = "";
    public int Weight;
    public List<string> Tags = [];
}
