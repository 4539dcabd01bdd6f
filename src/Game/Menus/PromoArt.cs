/*
 * Draw picks one of four scenes by number, and each scene builds its picture from Image children
 * of the box through Shape. Coordinates run from 0 to 100 with y growing downwards, and shapes are
 * listed back to front, so reordering the calls changes what covers what. Drawing only adds
 * children: a second call on the same box puts another picture on top of the first.
 */
namespace Megastomp.Game;

/// <summary>The promoted titles' pictures, drawn from rounded shapes inside a square box (units of 100).</summary>
public static class PromoArt
{
    public static void Draw(Transform box, int title)
    {
        switch (title)
        {
            case 0: TowerTumble(box); break;
            case 1: DeepSeaDive(box); break;
            case 2: RoboRally(box); break;
            // Any number other than 0, 1 or 2, negatives included, gets this scene.
            default: SkyHarvest(box); break;
        }
    }

    /// <summary>A shape placed in the box's own 100×100 units, scaled to the box.</summary>
    static Image Shape(Transform box, string name, float x, float y, float w, float h, Color c, float radius = 0)
    {
        var img = new GameObject(name, box).AddComponent<Image>();
        // The position becomes anchor fractions: x 22 with width 54 spans 0.22 to 0.76 of the box,
        // so the shape follows the box when it is resized.
        img.AnchorMin = new Vector2(x / 100f, y / 100f);
        img.AnchorMax = new Vector2((x + w) / 100f, (y + h) / 100f);
        img.Pivot = new Vector2(0.5f, 0.5f);
        // With no size of its own, the image fills exactly the rectangle between its anchors.
        img.Size = Vector2.Zero;
        img.Color = c;
        // The radius is passed on as it is, not scaled with the box as the position and size are.
        img.CornerRadius = radius;
        // Keeps the shapes from catching pointer input meant for whatever holds the picture.
        img.RaycastTarget = false;
        return img;
    }

    static void Backing(Transform box, Color top, Color bottom)
    {
        Shape(box, "Sky", 0, 0, 100, 100, top, 14);
        Shape(box, "Ground", 0, 55, 100, 45, bottom, 14);
        // A square-cornered strip over the ground's top edge hides its rounded upper corners, so
        // the horizon runs straight to both sides.
        Shape(box, "Seam", 0, 55, 100, 12, bottom);
    }

    static void TowerTumble(Transform b)
    {
        Backing(b, Color.Rgb(120, 190, 250), Color.Rgb(90, 170, 90));
        Color[] blocks = [Color.Rgb(230, 80, 70), Color.Rgb(250, 200, 60), Color.Rgb(70, 140, 230), Color.Rgb(160, 90, 220), Color.Rgb(250, 140, 50)];
        // Blocks stack upwards, 13 apart and 12 high, which leaves a gap of 1. Odd ones shift
        // right by 6 and each level leans left by 1.5: x runs 30, 34.5, 27, 31.5, 24. The loop
        // count must match the number of colours.
        for (int i = 0; i < 5; i++)
            Shape(b, "Block" + i, 30 + (i % 2 == 0 ? 0 : 6) - i * 1.5f, 78 - i * 13, 36, 12, blocks[i], 3);
        Shape(b, "Falling", 70, 10, 16, 12, Color.Rgb(250, 250, 250), 3);
        Shape(b, "Dust1", 18, 84, 10, 6, Color.Rgb(240, 230, 200, 200), 3);
        Shape(b, "Dust2", 72, 86, 12, 6, Color.Rgb(240, 230, 200, 200), 3);
    }

    static void DeepSeaDive(Transform b)
    {
        Shape(b, "Water", 0, 0, 100, 100, Color.Rgb(20, 70, 140), 14);
        // No strip squares this one off as in Backing, so its upper corners stay rounded against
        // the water.
        Shape(b, "Deep", 0, 55, 100, 45, Color.Rgb(10, 36, 86), 14);
        Shape(b, "Light", 0, 0, 100, 14, Color.Rgb(70, 150, 210), 14);
        Shape(b, "Hull", 22, 42, 54, 24, Color.Rgb(250, 210, 50), 12);
        Shape(b, "Tower", 40, 32, 16, 14, Color.Rgb(250, 210, 50), 4);
        Shape(b, "Window", 30, 47, 12, 12, Color.Rgb(150, 220, 250), 6);
        Shape(b, "Window2", 48, 47, 12, 12, Color.Rgb(150, 220, 250), 6);
        Shape(b, "Prop", 76, 48, 6, 12, Color.Rgb(200, 160, 40), 2);
        Shape(b, "Bubble1", 64, 18, 8, 8, Color.Rgb(200, 235, 255, 200), 4);
        Shape(b, "Bubble2", 72, 8, 5, 5, Color.Rgb(200, 235, 255, 200), 3);
        Shape(b, "Weed", 10, 70, 5, 26, Color.Rgb(40, 160, 90), 3);
        Shape(b, "Weed2", 86, 76, 5, 20, Color.Rgb(40, 160, 90), 3);
    }

    static void RoboRally(Transform b)
    {
        Backing(b, Color.Rgb(250, 140, 90), Color.Rgb(60, 60, 80));
        Shape(b, "Sun", 62, 14, 24, 24, Color.Rgb(255, 220, 120), 12);
        Shape(b, "Road", 0, 80, 100, 6, Color.Rgb(240, 240, 240));
        Shape(b, "Body", 24, 50, 48, 22, Color.Rgb(90, 200, 220), 8);
        Shape(b, "Head", 34, 30, 28, 22, Color.Rgb(200, 210, 230), 6);
        Shape(b, "Eye1", 39, 37, 7, 7, Color.Rgb(240, 60, 60), 3);
        Shape(b, "Eye2", 50, 37, 7, 7, Color.Rgb(240, 60, 60), 3);
        // The wheels come after the body to cover its lower edge, and they end at 82, overlapping
        // the road that starts at 80.
        Shape(b, "Wheel1", 26, 66, 16, 16, Color.Rgb(30, 30, 36), 8);
        Shape(b, "Wheel2", 56, 66, 16, 16, Color.Rgb(30, 30, 36), 8);
        // Three streaks share the left edge at 4 and shorten downwards, 14, 11 and 8 wide, all
        // ending before the body at 24.
        for (int i = 0; i < 3; i++) Shape(b, "Speed" + i, 4, 52 + i * 7, 14 - i * 3, 3, Color.Rgb(255, 255, 255, 200), 1);
    }

    static void SkyHarvest(Transform b)
    {
        Shape(b, "Sky", 0, 0, 100, 100, Color.Rgb(160, 210, 250), 14);
        Shape(b, "Sun", 8, 8, 22, 22, Color.Rgb(255, 230, 120), 11);
        Shape(b, "Cloud", 58, 14, 30, 10, Color.Rgb(255, 255, 255, 220), 5);
        Shape(b, "Rock", 24, 58, 52, 22, Color.Rgb(140, 100, 70), 11);
        // Four units wider than the rock on each side and drawn over its top, so the grass
        // overhangs it.
        Shape(b, "Grass", 20, 50, 60, 14, Color.Rgb(90, 190, 80), 7);
        Shape(b, "Tree", 30, 30, 16, 20, Color.Rgb(50, 140, 60), 8);
        // Spans 46 to 52, bridging the tree's lower edge and the grass's upper edge, which meet at
        // 50.
        Shape(b, "Trunk", 36, 46, 4, 6, Color.Rgb(110, 70, 40));
        Shape(b, "Crop1", 54, 42, 6, 9, Color.Rgb(250, 200, 60), 3);
        Shape(b, "Crop2", 63, 42, 6, 9, Color.Rgb(250, 200, 60), 3);
        Shape(b, "Island2", 72, 72, 20, 8, Color.Rgb(90, 190, 80), 4);
    }
}
