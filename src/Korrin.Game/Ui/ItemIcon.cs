/*
 * Draws an item's picture inside its cell from tinted rectangles and ovals, without any image
 * file. Drawing reads the item's kind, which is worked out from the item's type or from words in
 * its names and then kept until a different item object is set. The kind picks a fixed set of
 * shapes, and a small painter scales their fractional positions to a centred square and multiplies
 * in the tint. A new kind therefore needs three things: an enum member, a word test that reaches
 * it and a case in the drawing switch.
 */
using Korrin.Engine.Ui;

namespace Korrin.Game.Ui;

/// <summary>What an item's picture shows, read from the item's template name (or its shown name).</summary>
public enum ItemIconKind
{
    /// <summary>
    /// Stands first so that it is the enum's zero value: a new icon without an item reports this
    /// kind before any lookup has run. It is also the answer for names that match no word.
    /// </summary>
    Crate,
    Pistol,
    Rifle,
    Ammo,
    Blade,
    Blunt,
    Grenade,
    Food,
    Drink,
    Medicine,
    Headwear,
    Vest,
    Footwear,
    Backpack,
    Building,
    Material,
    Light,
    Fuel,
}

/// <summary>
/// The picture of an item in a cell: a small drawing made of filled shapes, chosen by the kind of
/// item (a gun, a box of rounds, a bottle, a kit, a vest...), so every item of the database has a
/// picture without image files. It lets the pointer through to the cell beneath.
/// </summary>
public sealed class ItemIcon : Widget
{
    /// <summary>The item drawn; nothing is drawn without one.</summary>
    public ItemData? Item;

    /// <summary>Multiplies every colour (a dimmed cell, a drag image).</summary>
    public Vector4 Tint = new(1, 1, 1, 1);

    /// <summary>
    /// The item that _kind was worked out for, compared by reference. Both start out unset, which
    /// already agrees with an icon that has no item.
    /// </summary>
    private ItemData? _kindOf;
    private ItemIconKind _kind;

    public ItemIcon() => RaycastTarget = false;

    /// <summary>The kind of the item shown (looked up once per item).</summary>
    public ItemIconKind Kind
    {
        get
        {
            if (!ReferenceEquals(_kindOf, Item))
            {
                // Remembered together with the kind, so the word search runs once per item object
                // and not on every draw. Changing the names of the same object later does not
                // renew the kind; assigning another object does.
                _kindOf = Item;
                _kind = Item is null ? ItemIconKind.Crate : KindOf(Item);
            }
            return _kind;
        }
    }

    /// <summary>
    /// The type test comes first, so a backpack gets its picture whatever it is called. For other
    /// items both names are searched as one text: template "ItemAmmo9mm" with shown name "Box"
    /// becomes "ItemAmmo9mm Box" and gives Ammo. The space keeps a word from forming across the
    /// join. Without a template name the shown name decides alone.
    /// </summary>
    public static ItemIconKind KindOf(ItemData item) =>
        item is ItemBackpack ? ItemIconKind.Backpack : KindOf(item.GameObject.TemplateName is { Length: > 0 } t ? t + " " + item.ItemName : item.ItemName);

    /// <summary>The kind by words of a name such as "ItemAmmo9mm" or "Canned Beans".</summary>
    public static ItemIconKind KindOf(string name)
    {
        // Matches anywhere inside the name and ignores case, so "Med" also finds "Medkit". Short
        // words can match inside longer ones; check that before adding one.
        bool Has(string word) => name.Contains(word, StringComparison.OrdinalIgnoreCase);
        // The tests run from top to bottom and the first hit wins, so their order is part of the
        // rule. Ammunition is tested before the guns because its names often carry the gun's word:
        // "Shotgun Shells" must end here and not as Rifle.
        if (Has("Ammo") || Has("Shells") || Has("Rounds")) return ItemIconKind.Ammo;
        if (Has("Pistol") || Has("Revolver")) return ItemIconKind.Pistol;
        if (Has("Rifle") || Has("Smg") || Has("Shotgun") || Has("Sniper")) return ItemIconKind.Rifle;
        if (Has("Knife") || Has("Machete")) return ItemIconKind.Blade;
        if (Has("Axe") || Has("Baseball")) return ItemIconKind.Blunt;
        if (Has("Grenade") || Has("Molotov")) return ItemIconKind.Grenade;
        if (Has("Med") || Has("Bandage") || Has("Antibiotic") || Has("Painkiller")) return ItemIconKind.Medicine;
        if (Has("Water") || Has("Soda") || Has("Bottle")) return ItemIconKind.Drink;
        if (Has("Meat") || Has("Fish") || Has("Beans") || Has("Apple")) return ItemIconKind.Food;
        if (Has("Cap") || Has("Helmet")) return ItemIconKind.Headwear;
        if (Has("Vest")) return ItemIconKind.Vest;
        if (Has("Sneakers") || Has("Boots")) return ItemIconKind.Footwear;
        if (Has("Backpack")) return ItemIconKind.Backpack;
        if (Has("Wall") || Has("Floor") || Has("Door") || Has("Plank") || Has("Campfire")) return ItemIconKind.Building;
        if (Has("Flashlight")) return ItemIconKind.Light;
        if (Has("Fuel")) return ItemIconKind.Fuel;
        if (Has("Nails") || Has("Cloth") || Has("Scrap") || Has("Rope") || Has("Gunpowder")) return ItemIconKind.Material;
        return ItemIconKind.Crate;
    }

    /// <summary>The colours the pictures are painted in.</summary>
    private static class Paint
    {
        public static readonly Vector4 Metal = new(0.62f, 0.66f, 0.7f, 1), Dark = new(0.16f, 0.17f, 0.19f, 1),
        Wood = new(0.62f, 0.43f, 0.24f, 1), Brass = new(0.86f, 0.68f, 0.28f, 1), White = new(0.93f, 0.94f, 0.95f, 1),
        Red = new(0.85f, 0.18f, 0.16f, 1), Olive = new(0.42f, 0.47f, 0.26f, 1), Blue = new(0.3f, 0.55f, 0.85f, 1),
        Leather = new(0.45f, 0.3f, 0.18f, 1), Meat = new(0.75f, 0.33f, 0.28f, 1), Green = new(0.35f, 0.65f, 0.3f, 1);
    }

    protected override void Draw(UiDrawList list, UiSystem ui, Rect rect)
    {
        // Needed although Kind copes with a null item: it would answer Crate and an empty cell
        // would show a box. The code below also reads Item.ItemName.
        if (Item is null) return;
        // A square in the middle of the rectangle; shapes are placed in fractions of it.
        var side = MathF.Min(rect.Width, rect.Height);
        // Centres the square along the longer side. A 100 by 60 rectangle at 0,0 gives side 60 and
        // a square at x 20, y 0, so pictures are never stretched.
        var square = new Rect(rect.X + (rect.Width - side) / 2, rect.Y + (rect.Height - side) / 2, side, side);
        var p = new Painter(list, square, Tint);
        switch (Kind)
        {
            case ItemIconKind.Pistol:
                p.Box(0.14f, 0.3f, 0.72f, 0.17f, Paint.Dark);
                p.Box(0.16f, 0.32f, 0.66f, 0.05f, Paint.Metal);
                p.Box(0.2f, 0.45f, 0.17f, 0.34f, Paint.Dark);
                p.Box(0.37f, 0.47f, 0.12f, 0.04f, Paint.Metal);
                break;
            case ItemIconKind.Rifle:
                p.Box(0.04f, 0.41f, 0.92f, 0.07f, Paint.Dark);
                p.Box(0.3f, 0.36f, 0.38f, 0.17f, Paint.Dark);
                p.Box(0.04f, 0.38f, 0.22f, 0.2f, Paint.Wood);
                p.Box(0.48f, 0.52f, 0.09f, 0.22f, Paint.Dark);
                p.Box(0.36f, 0.3f, 0.2f, 0.06f, Paint.Metal);
                break;
            case ItemIconKind.Ammo:
                // Three rounds at x 0.2, 0.42 and 0.64, each 0.16 wide with gaps of 0.06. The oval
                // tip reaches down to 0.5, overlapping the case that starts at 0.42, so no gap
                // shows between them.
                for (var i = 0; i < 3; i++)
                {
                    var x = 0.2f + i * 0.22f;
                    p.Box(x, 0.42f, 0.16f, 0.38f, Paint.Brass);
                    p.Oval(x, 0.24f, 0.16f, 0.26f, Paint.Metal);
                }
                break;
            case ItemIconKind.Blade:
                p.Box(0.08f, 0.56f, 0.3f, 0.13f, Paint.Leather);
                p.Box(0.36f, 0.5f, 0.05f, 0.25f, Paint.Dark);
                p.Box(0.41f, 0.53f, 0.5f, 0.16f, Paint.Metal);
                break;
            case ItemIconKind.Blunt:
                p.Box(0.08f, 0.48f, 0.74f, 0.09f, Paint.Wood);
                p.Box(0.7f, 0.26f, 0.2f, 0.5f, Paint.Red);
                break;
            case ItemIconKind.Grenade:
                p.Oval(0.26f, 0.3f, 0.48f, 0.56f, Paint.Olive);
                p.Box(0.42f, 0.18f, 0.16f, 0.14f, Paint.Metal);
                p.Box(0.56f, 0.2f, 0.16f, 0.05f, Paint.Metal);
                break;
            // Must stay above the plain Food case, which takes every other food. Only the shown
            // name is read here, not the template name.
            case ItemIconKind.Food when Item.ItemName.Contains("Apple", StringComparison.OrdinalIgnoreCase):
                p.Oval(0.24f, 0.28f, 0.52f, 0.52f, Paint.Red);
                p.Box(0.48f, 0.16f, 0.05f, 0.14f, Paint.Leather);
                p.Oval(0.53f, 0.16f, 0.14f, 0.08f, Paint.Green);
                break;
            case ItemIconKind.Food:
                p.Oval(0.16f, 0.3f, 0.68f, 0.46f, Paint.Meat);
                p.Oval(0.3f, 0.4f, 0.3f, 0.2f, new Vector4(0.9f, 0.6f, 0.5f, 1));
                p.Box(0.05f, 0.48f, 0.16f, 0.08f, Paint.White);
                break;
            case ItemIconKind.Fuel:
                // A jerry can: body, handle and spout.
                p.Box(0.26f, 0.3f, 0.48f, 0.58f, Paint.Red);
                p.Box(0.3f, 0.2f, 0.26f, 0.08f, Paint.Dark);
                p.Box(0.62f, 0.14f, 0.08f, 0.18f, Paint.Dark);
                p.Box(0.32f, 0.5f, 0.36f, 0.06f, new Vector4(0.6f, 0.12f, 0.1f, 1));
                break;
            case ItemIconKind.Drink:
                p.Box(0.34f, 0.36f, 0.32f, 0.52f, Paint.Blue);
                p.Box(0.43f, 0.18f, 0.14f, 0.2f, Paint.Blue);
                p.Box(0.42f, 0.12f, 0.16f, 0.07f, Paint.White);
                p.Box(0.34f, 0.55f, 0.32f, 0.12f, Paint.White);
                break;
            case ItemIconKind.Medicine:
                p.Box(0.18f, 0.26f, 0.64f, 0.5f, Paint.White);
                // The two bars form a cross; both share the white box's centre at 0.5, 0.51.
                p.Box(0.44f, 0.32f, 0.12f, 0.38f, Paint.Red);
                p.Box(0.31f, 0.45f, 0.38f, 0.12f, Paint.Red);
                break;
            case ItemIconKind.Headwear:
                p.Oval(0.22f, 0.24f, 0.56f, 0.5f, Paint.Olive);
                p.Box(0.14f, 0.5f, 0.72f, 0.12f, Paint.Olive);
                break;
            case ItemIconKind.Vest:
                p.Box(0.24f, 0.2f, 0.52f, 0.62f, Paint.Olive);
                p.Oval(0.38f, 0.14f, 0.24f, 0.2f, Paint.Dark);
                p.Box(0.3f, 0.46f, 0.4f, 0.06f, Paint.Dark);
                break;
            case ItemIconKind.Footwear:
                p.Box(0.28f, 0.2f, 0.26f, 0.46f, Paint.Leather);
                p.Box(0.28f, 0.58f, 0.5f, 0.18f, Paint.Leather);
                p.Box(0.26f, 0.74f, 0.54f, 0.06f, Paint.Dark);
                break;
            case ItemIconKind.Backpack:
                p.Box(0.24f, 0.24f, 0.52f, 0.6f, Paint.Olive);
                p.Box(0.32f, 0.52f, 0.36f, 0.22f, new Vector4(0.34f, 0.38f, 0.2f, 1));
                p.Box(0.36f, 0.14f, 0.28f, 0.12f, Paint.Dark);
                break;
            case ItemIconKind.Building:
                // Three planks at y 0.24, 0.42 and 0.6; the step of 0.18 less the height of 0.14
                // leaves gaps of 0.04.
                for (var i = 0; i < 3; i++) p.Box(0.12f, 0.24f + i * 0.18f, 0.76f, 0.14f, Paint.Wood);
                break;
            case ItemIconKind.Light:
                p.Box(0.14f, 0.44f, 0.5f, 0.14f, Paint.Dark);
                p.Box(0.62f, 0.38f, 0.2f, 0.26f, Paint.Metal);
                p.Oval(0.8f, 0.4f, 0.1f, 0.22f, new Vector4(1, 0.95f, 0.6f, 1));
                break;
            case ItemIconKind.Material:
                p.Oval(0.2f, 0.3f, 0.6f, 0.46f, new Vector4(0.7f, 0.68f, 0.6f, 1));
                // Laid over the middle of the larger oval, so that only a ring of it stays
                // visible.
                p.Oval(0.34f, 0.4f, 0.32f, 0.24f, Paint.Dark);
                break;
            // Reached by Crate, and by any kind added to the enum without a case of its own.
            default:
                p.Box(0.2f, 0.26f, 0.6f, 0.52f, Paint.Wood);
                p.Box(0.2f, 0.46f, 0.6f, 0.08f, Paint.Dark);
                p.Box(0.46f, 0.26f, 0.08f, 0.52f, Paint.Dark);
                break;
        }
        // Runs after the switch so that the bar is added on top of either food drawing.
        if (Kind == ItemIconKind.Food && Item.ItemName.Contains("Cooked", StringComparison.OrdinalIgnoreCase))
            p.Box(0.16f, 0.72f, 0.68f, 0.06f, Paint.Green);
    }

    /// <summary>Shapes placed in fractions of a square, every colour multiplied by a tint.</summary>
    private readonly struct Painter(UiDrawList list, Rect square, Vector4 tint)
    {
        /// <summary>
        /// Turns fractions into the list's coordinates: in a square of side 60 at x 20, an x of 0.5
        /// lands at 50 and a width of 0.1 becomes 6. Nothing is clamped, so values must stay within
        /// 0 to 1 to remain inside the square.
        /// </summary>
        private Rect Place(float x, float y, float w, float h) =>
            new(square.X + x * square.Width, square.Y + y * square.Height, w * square.Width, h * square.Height);

        /// <summary>
        /// The product is taken per component, alpha included: a tint with alpha 0.5 halves the
        /// opacity of each shape.
        /// </summary>
        public void Box(float x, float y, float w, float h, Vector4 color) => list.Fill(Place(x, y, w, h), color * tint);

        public void Oval(float x, float y, float w, float h, Vector4 color) => list.Ellipse(Place(x, y, w, h), color * tint);
    }
}
