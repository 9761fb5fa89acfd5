/*
 * Turns a kind and up to three colours into a child model, once on waking and again whenever Build
 * is called.
 */
using System.Numerics;
using Korrin.Engine.Components;

namespace Korrin.Engine.Rendering;

public enum ModelKind { Humanoid, Rifle, Pistol, Car, Crate, Chest, Tree, Rock, Bottle, Medkit }

/// <summary>Builds a <see cref="ModelBuilder"/> model under this object when it wakes, so templates can name a model by kind.</summary>
public sealed class ProceduralModel : Component
{
    public ModelKind Kind = ModelKind.Crate;
    public Vector4 PrimaryColor = new(0.25f, 0.45f, 0.3f, 1f);
    /// <summary>
    /// Colours a Humanoid's trousers; the other kinds ignore it, as they do SkinColor.
    /// </summary>
    public Vector4 SecondaryColor = new(0.2f, 0.22f, 0.3f, 1f);
    public Vector4 SkinColor = new(0.87f, 0.7f, 0.55f, 1f);

    protected internal override void Awake() => Build();

    /// <summary>
    /// Every builder begins with ModelBuilder.Root, which destroys the earlier "Model" child, so
    /// calling this after changing Kind or a colour replaces the model. A PoseDriver holds the old
    /// limbs until its FindLimbs runs again. A Kind outside the enum matches no case and leaves the
    /// present model standing.
    /// </summary>
    public void Build()
    {
        switch (Kind)
        {
            case ModelKind.Humanoid: ModelBuilder.Humanoid(GameObject, PrimaryColor, SecondaryColor, SkinColor); break;
            case ModelKind.Rifle: ModelBuilder.Rifle(GameObject, PrimaryColor); break;
            case ModelKind.Pistol: ModelBuilder.Pistol(GameObject, PrimaryColor); break;
            case ModelKind.Car: ModelBuilder.Car(GameObject, PrimaryColor); break;
            case ModelKind.Crate: ModelBuilder.Crate(GameObject, PrimaryColor); break;
            case ModelKind.Chest: ModelBuilder.Chest(GameObject, PrimaryColor); break;
            case ModelKind.Tree: ModelBuilder.Tree(GameObject, PrimaryColor); break;
            case ModelKind.Rock: ModelBuilder.Rock(GameObject, PrimaryColor); break;
            case ModelKind.Bottle: ModelBuilder.Bottle(GameObject, PrimaryColor); break;
            case ModelKind.Medkit: ModelBuilder.Medkit(GameObject); break;
        }
    }
}
