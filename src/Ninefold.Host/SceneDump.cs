/*
 * Walks the runtime's roots depth first and turns what is active into one indented JSON object:
 * scene, frame and screen size first, then a tree of nested objects. ToJson owns the buffer and
 * the writer; Write adds one object and calls itself for its children, so it must start where an
 * array is open.
 */
using System.Text.Json;

namespace Ninefold.Host;

/// <summary>The visible scene tree as JSON: names, paths, positions, label texts and colours.</summary>
public static class SceneDump
{
    public static string ToJson(Runtime rt)
    {
        using var buffer = new MemoryStream();
        // The inner block ends before the buffer is read: disposing the writer flushes its last
        // bytes into the stream, without which the JSON would be cut short.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("scene", rt.activeScene);
            w.WriteNumber("frame", rt.Time.frameCount);
            w.WriteNumber("screenWidth", rt.Display.screenWidth);
            w.WriteNumber("screenHeight", rt.Display.screenHeight);
            if (rt.Notices.text is { } notice) w.WriteString("notice", notice);
            w.WriteStartArray("objects");
            foreach (var root in rt.Roots.ToArray())
                Write(rt, w, root);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void Write(Runtime rt, Utf8JsonWriter w, GameObject go)
    {
        // Returning before anything is written drops the whole subtree, active children included.
        // Children come filtered already, so this decides for the roots.
        if (!go.activeSelf || go.isDestroyed) return;
        w.WriteStartObject();
        w.WriteString("name", go.name);
        w.WriteString("path", go.path);
        w.WriteNumber("x", go.worldPosition.X);
        w.WriteNumber("y", go.worldPosition.Y);
        w.WriteNumber("scale", go.worldScale);
        var screen = Widgets.ToScreen(rt, go, out _);
        // Screen positions keep one decimal, so 120.46 becomes 120.5; the world position above is
        // written unrounded.
        w.WriteNumber("screenX", MathF.Round(screen.X, 1));
        w.WriteNumber("screenY", MathF.Round(screen.Y, 1));
        // Components write straight into the object's own keys, so a label's "color" and a
        // sprite's "spriteColor" need different names.
        foreach (var c in go.Components)
        {
            switch (c)
            {
                case Label l:
                    w.WriteString("text", l.text);
                    w.WriteString("color", l.color.ToString());
                    if (l.gradientTop is Color top) w.WriteString("gradientTop", top.ToString());
                    if (l.outline) w.WriteBoolean("outline", true);
                    break;
                case Sprite s:
                    w.WriteString("sprite", s.spriteName);
                    w.WriteString("spriteColor", s.color.ToString());
                    break;
                case Button b:
                    w.WriteBoolean("button", true);
                    if (b.isFocused) w.WriteBoolean("focused", true);
                    break;
            }
        }
        // Filtered before the array opens, so an object with no visible child has no "children"
        // key rather than an empty array.
        var visibleChildren = go.Children.Where(c => c.activeSelf && !c.isDestroyed).ToArray();
        if (visibleChildren.Length > 0)
        {
            w.WriteStartArray("children");
            foreach (var child in visibleChildren) Write(rt, w, child);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }
}
