/*
 * Turns skeleton JSON into a filled SkeletonData in one pass over a parsed document. Read goes
 * through bones, slots, skins and animations in that order, because each stage looks up by name
 * what earlier stages added and stores the index it finds. An unknown name therefore stops the
 * load instead of leaving a dangling reference. Small helpers at the end fetch optional values
 * with a fallback, and errors gain their context on the way out, ending with the skeleton's name.
 * ReadAtlasName stands apart: it parses the text by itself, so the atlas name can be had without
 * reading the skeleton.
 */
using System.Globalization;
using System.Text.Json;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Skeleton;

/// <summary>
/// Reads skeleton data from JSON in the widely used shape: "skeleton" (header), "bones",
/// "slots", "skins" (an object of skins, or an array of {"name", "attachments"}) and
/// "animations" (per animation: "bones" with "rotate"/"translate"/"scale" keys, "slots" with
/// "attachment"/"color" keys, and "drawOrder"). Keys carry "time" and a "curve": "linear",
/// "stepped", or a Bézier as [cx1, cy1, cx2, cy2] or as "curve": cx1 with "c2", "c3", "c4".
/// Bad input throws <see cref="FormatException"/> naming the place.
/// </summary>
public static class SkeletonJson
{
    /// <param name="atlas">Where region and mesh attachments find their images; without one they are drawn untextured.</param>
    public static SkeletonData Read(string json, Atlas? atlas, string name = "")
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            // Syntax errors become the same exception type as content errors, with the parser's
            // own exception kept as the inner one.
            throw new FormatException($"skeleton {name}: broken JSON: {e.Message}", e);
        }

        // Elements are views into the document and can't be used once it is disposed, so all
        // reading happens inside this block and the result holds no JsonElement.
        using (document)
        {
            var root = document.RootElement;
            var data = new SkeletonData { Name = name, Atlas = atlas };
            try
            {
                if (root.TryGetProperty("skeleton", out var header))
                {
                    data.Width = Float(header, "width", 0f);
                    data.Height = Float(header, "height", 0f);
                }

                // The order matters: slots look up bones, skins look up slots and need the final
                // bone count, and animations look up both bones and slots.
                ReadBones(root, data);
                ReadSlots(root, data);
                ReadSkins(root, data, atlas);
                ReadAnimations(root, data);
            }
            catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or FormatException)
            {
                // JsonElement throws InvalidOperationException when a value has the wrong kind,
                // such as an object where "bones" should be an array. Catching it here lets the
                // helpers skip most kind checks and still give callers a FormatException.
                throw new FormatException($"skeleton {name}: {e.Message}", e);
            }

            return data;
        }
    }

    /// <summary>The atlas file the header names ("skeleton": {"atlas": FILE}), or null.</summary>
    public static string? ReadAtlasName(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            // TryGetProperty throws InvalidOperationException on anything but an object, and only
            // JsonException is caught here, so each kind is tested before going deeper. A header
            // without a string "atlas" gives null.
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("skeleton", out var header)
                && header.ValueKind == JsonValueKind.Object
                && header.TryGetProperty("atlas", out var atlas)
                && atlas.ValueKind == JsonValueKind.String ? atlas.GetString() : null;
        }
        catch (JsonException)
        {
            // Broken text counts as naming no atlas; Read is the method that throws for it.
            return null;
        }
    }

    /// <summary>
    /// Adds bones in file order, which becomes their index order. A skeleton without "bones" is
    /// accepted and has none.
    /// </summary>
    private static void ReadBones(JsonElement root, SkeletonData data)
    {
        if (!root.TryGetProperty("bones", out var bones))
        {
            return;
        }

        foreach (var element in bones.EnumerateArray())
        {
            var boneName = String(element, "name") ?? throw new FormatException("a bone has no name");
            BoneData? parent = null;
            if (String(element, "parent") is { } parentName)
            {
                // The search sees only bones added so far, so a parent listed later, or the bone
                // itself, is rejected. This is what guarantees that parents precede children,
                // which Skeleton's single forward pass over world transforms depends on.
                parent = data.FindBone(parentName) ?? throw new FormatException($"bone \"{boneName}\": parent \"{parentName}\" is not defined before it");
            }

            // AddBone throws when the name is already taken, so later lookups by name have one
            // possible answer.
            var bone = data.AddBone(boneName, parent);
            bone.Length = Float(element, "length", 0f);
            bone.X = Float(element, "x", 0f);
            bone.Y = Float(element, "y", 0f);
            bone.Rotation = Float(element, "rotation", 0f);
            // Scale falls back to 1 and the other values to 0, so a bone with only a name sits
            // unrotated and unscaled at its parent's origin.
            bone.ScaleX = Float(element, "scaleX", 1f);
            bone.ScaleY = Float(element, "scaleY", 1f);
            bone.ShearX = Float(element, "shearX", 0f);
            bone.ShearY = Float(element, "shearY", 0f);
        }
    }

    /// <summary>
    /// Adds slots in file order, which is both their index and the setup draw order. Every slot
    /// must name a bone that exists.
    /// </summary>
    private static void ReadSlots(JsonElement root, SkeletonData data)
    {
        if (!root.TryGetProperty("slots", out var slots))
        {
            return;
        }

        foreach (var element in slots.EnumerateArray())
        {
            var slotName = String(element, "name") ?? throw new FormatException("a slot has no name");
            var boneName = String(element, "bone") ?? throw new FormatException($"slot \"{slotName}\" has no bone");
            var bone = data.FindBone(boneName) ?? throw new FormatException($"slot \"{slotName}\": bone \"{boneName}\" is not defined");
            var slot = data.AddSlot(slotName, bone);
            slot.Color = ColorOf(element, "color", Color.White);
            // Kept as a name only and not checked here, since skins are read later and the
            // attachment found for it depends on the skin in use.
            slot.AttachmentName = String(element, "attachment");
        }
    }

    /// <summary>
    /// Accepts both layouts of "skins" and hands each skin's slot map to ReadSkin. AddSkin also
    /// makes a skin named "default" the fallback for the others.
    /// </summary>
    private static void ReadSkins(JsonElement root, SkeletonData data, Atlas? atlas)
    {
        if (!root.TryGetProperty("skins", out var skins))
        {
            return;
        }

        if (skins.ValueKind == JsonValueKind.Array)
        {
            foreach (var element in skins.EnumerateArray())
            {
                var skinName = String(element, "name") ?? throw new FormatException("a skin has no name");
                // A default JsonElement has the kind Undefined, which ReadSkin answers with an
                // empty skin, so "attachments" may be left out.
                data.AddSkin(ReadSkin(skinName, element.TryGetProperty("attachments", out var a) ? a : default, data, atlas));
            }

            return;
        }

        foreach (var property in skins.EnumerateObject())
        {
            data.AddSkin(ReadSkin(property.Name, property.Value, data, atlas));
        }
    }

    /// <summary>
    /// Walks two levels, slot name and then attachment name, and files each attachment under the
    /// slot's index and the name used in the skin. Anything but an object gives a skin with no
    /// attachments.
    /// </summary>
    private static Skin ReadSkin(string skinName, JsonElement slots, SkeletonData data, Atlas? atlas)
    {
        var skin = new Skin(skinName);
        if (slots.ValueKind != JsonValueKind.Object)
        {
            return skin;
        }

        foreach (var slotProperty in slots.EnumerateObject())
        {
            var slot = data.FindSlot(slotProperty.Name) ?? throw new FormatException($"skin \"{skinName}\": slot \"{slotProperty.Name}\" is not defined");
            foreach (var attachmentProperty in slotProperty.Value.EnumerateObject())
            {
                // Built up front so that each error below can name the exact skin, slot and
                // attachment.
                var where = $"skin \"{skinName}\", slot \"{slot.Name}\", attachment \"{attachmentProperty.Name}\"";
                skin.SetAttachment(slot.Index, attachmentProperty.Name, ReadAttachment(attachmentProperty.Name, attachmentProperty.Value, atlas, data.Bones.Count, where));
            }
        }

        return skin;
    }

    /// <summary>
    /// Makes a region or mesh attachment. The image is looked up first by "path", then by "name",
    /// then by the attachment's own name in the skin; the attachment itself keeps that last name
    /// whichever was used for the image.
    /// </summary>
    private static Attachment ReadAttachment(string attachmentName, JsonElement element, Atlas? atlas, int boneCount, string where)
    {
        var type = String(element, "type") ?? "region";
        var path = String(element, "path") ?? String(element, "name") ?? attachmentName;
        AtlasRegion? region = null;
        if (atlas is not null)
        {
            // Once an atlas is given, a missing region is an error. The region stays null only
            // when there is no atlas.
            region = atlas.FindRegion(path) ?? throw new FormatException($"{where}: region \"{path}\" is not in the atlas");
        }

        switch (type)
        {
            case "region":
                var attachment = new RegionAttachment(attachmentName, region)
                {
                    X = Float(element, "x", 0f),
                    Y = Float(element, "y", 0f),
                    Rotation = Float(element, "rotation", 0f),
                    ScaleX = Float(element, "scaleX", 1f),
                    ScaleY = Float(element, "scaleY", 1f),
                    Width = Float(element, "width", region?.Width ?? 32f),
                    Height = Float(element, "height", region?.Height ?? 32f),
                    Color = ColorOf(element, "color", Color.White),
                };
                // Called after the initializer, when position, rotation, scale and size all have
                // their values.
                attachment.UpdateOffsets();
                return attachment;
            case "mesh":
                // These three checks sit outside the try because their messages already begin with
                // the place, which the catch below would add a second time.
                var uvs = Floats(element, "uvs") ?? throw new FormatException($"{where}: a mesh needs \"uvs\"");
                var triangles = Ints(element, "triangles") ?? throw new FormatException($"{where}: a mesh needs \"triangles\"");
                var vertices = Floats(element, "vertices") ?? throw new FormatException($"{where}: a mesh needs \"vertices\"");
                try
                {
                    // Texture coordinates take two numbers per vertex, and so do plain positions.
                    // Four vertices with 8 uvs and 8 vertex numbers are therefore plain, while 8
                    // uvs with any other count are passed on as weighted.
                    var mesh = new MeshAttachment(attachmentName, region, uvs, triangles, vertices, weighted: vertices.Length != uvs.Length)
                    {
                        Color = ColorOf(element, "color", Color.White),
                    };
                    // With 5 bones the highest valid index is 4, so a mesh naming bone 5 is
                    // refused at load instead of indexing past the bone arrays when posed.
                    if (mesh.MaxBoneIndex >= boneCount)
                    {
                        throw new FormatException($"mesh weights name bone {mesh.MaxBoneIndex}, but there are {boneCount} bones");
                    }

                    return mesh;
                }
                catch (FormatException e)
                {
                    // Adds the place to errors from the constructor, the colour and the bone check
                    // alike.
                    throw new FormatException($"{where}: {e.Message}", e);
                }

            default:
                throw new FormatException($"{where}: attachment type \"{type}\" is not supported (region or mesh)");
        }
    }

    private static void ReadAnimations(JsonElement root, SkeletonData data)
    {
        if (!root.TryGetProperty("animations", out var animations))
        {
            return;
        }

        foreach (var property in animations.EnumerateObject())
        {
            data.AddAnimation(ReadAnimation(property.Name, property.Value, data));
        }
    }

    /// <summary>
    /// Collects timelines in the order bones, slots, draw order, one for each property found, and
    /// takes the animation's length from them. Names of bones and slots are resolved to indices
    /// here, so playing needs no lookups by name.
    /// </summary>
    private static Animation ReadAnimation(string animationName, JsonElement element, SkeletonData data)
    {
        var timelines = new List<Timeline>();
        var where = $"animation \"{animationName}\"";
        // One scratch array serves every key: rotation fills one entry, translation and scale two,
        // colour four. A SetFrame that held on to the array would see the numbers of later keys.
        var values = new float[4];
        if (element.TryGetProperty("bones", out var bones))
        {
            foreach (var boneProperty in bones.EnumerateObject())
            {
                var bone = data.FindBone(boneProperty.Name) ?? throw new FormatException($"{where}: bone \"{boneProperty.Name}\" is not defined");
                foreach (var timelineProperty in boneProperty.Value.EnumerateObject())
                {
                    var keys = timelineProperty.Value;
                    // Timelines are made with a fixed frame count, so the length is needed before
                    // the keys are read. A value that isn't an array throws here.
                    var count = keys.GetArrayLength();
                    CurveTimeline timeline = timelineProperty.Name switch
                    {
                        "rotate" => new RotateTimeline(count, bone.Index),
                        "translate" => new TranslateTimeline(count, bone.Index),
                        "scale" => new ScaleTimeline(count, bone.Index),
                        _ => throw new FormatException($"{where}: bone \"{bone.Name}\": timeline \"{timelineProperty.Name}\" is not supported (rotate, translate or scale)"),
                    };
                    var frame = 0;
                    foreach (var key in keys.EnumerateArray())
                    {
                        if (timeline is RotateTimeline)
                        {
                            // The angle may be under "angle" or "value"; "angle" wins when both
                            // are numbers, and 0 is used when neither is.
                            values[0] = Float(key, "angle", Float(key, "value", 0f));
                        }
                        else
                        {
                            // An axis left out must not move the bone from its setup pose.
                            // ScaleTimeline adds setup times (value - 1), so its neutral value is
                            // 1, while a translation's is 0.
                            var neutral = timeline is ScaleTimeline ? 1f : 0f;
                            values[0] = Float(key, "x", neutral);
                            values[1] = Float(key, "y", neutral);
                        }

                        timeline.SetFrame(frame, Float(key, "time", 0f), values);
                        // The frame and its curve share one index, so the step to the next frame
                        // waits until both are set.
                        ReadCurve(key, timeline, frame++);
                    }

                    timelines.Add(timeline);
                }
            }
        }

        if (element.TryGetProperty("slots", out var slots))
        {
            foreach (var slotProperty in slots.EnumerateObject())
            {
                var slot = data.FindSlot(slotProperty.Name) ?? throw new FormatException($"{where}: slot \"{slotProperty.Name}\" is not defined");
                foreach (var timelineProperty in slotProperty.Value.EnumerateObject())
                {
                    var keys = timelineProperty.Value;
                    var count = keys.GetArrayLength();
                    var frame = 0;
                    switch (timelineProperty.Name)
                    {
                        case "attachment":
                            var attachments = new AttachmentTimeline(count, slot.Index);
                            foreach (var key in keys.EnumerateArray())
                            {
                                // These keys have no curve. A "name" that is absent or JSON null
                                // is passed on as null.
                                attachments.SetFrame(frame++, Float(key, "time", 0f), String(key, "name"));
                            }

                            timelines.Add(attachments);
                            break;
                        case "color" or "rgba":
                            var colors = new ColorTimeline(count, slot.Index);
                            foreach (var key in keys.EnumerateArray())
                            {
                                // Reads "color" first, then "rgba", and uses opaque white when the
                                // key has neither.
                                var c = ColorOf(key, "color", ColorOf(key, "rgba", Color.White));
                                (values[0], values[1], values[2], values[3]) = (c.R, c.G, c.B, c.A);
                                colors.SetFrame(frame, Float(key, "time", 0f), values);
                                ReadCurve(key, colors, frame++);
                            }

                            timelines.Add(colors);
                            break;
                        default:
                            throw new FormatException($"{where}: slot \"{slot.Name}\": timeline \"{timelineProperty.Name}\" is not supported (attachment or color)");
                    }
                }
            }
        }

        // Both spellings are accepted, and "drawOrder" is preferred.
        if (element.TryGetProperty("drawOrder", out var drawOrder) || element.TryGetProperty("draworder", out drawOrder))
        {
            var timeline = new DrawOrderTimeline(drawOrder.GetArrayLength());
            var frame = 0;
            foreach (var key in drawOrder.EnumerateArray())
            {
                // Stays null for a key without "offsets". An empty "offsets" array is different:
                // it still goes through FromOffsets, with no moves.
                int[]? order = null;
                if (key.TryGetProperty("offsets", out var offsets))
                {
                    var moves = new List<(int Slot, int Offset)>();
                    foreach (var offset in offsets.EnumerateArray())
                    {
                        var slotName = String(offset, "slot") ?? throw new FormatException($"{where}: a draw order offset has no slot");
                        var slot = data.FindSlot(slotName) ?? throw new FormatException($"{where}: draw order slot \"{slotName}\" is not defined");
                        // The offset is read as a float and cut toward zero, so 2.0 is accepted as
                        // 2.
                        moves.Add((slot.Index, (int)Float(offset, "offset", 0f)));
                    }

                    // The slot count is passed along because a key lists only the slots that move,
                    // while an order covers them all.
                    order = DrawOrderTimeline.FromOffsets(data.Slots.Count, moves);
                }

                timeline.SetFrame(frame++, Float(key, "time", 0f), order);
            }

            timelines.Add(timeline);
        }

        // The longest timeline decides: lengths of 1 and 2.5 seconds give 2.5. An animation
        // without timelines lasts 0.
        var duration = 0f;
        foreach (var timeline in timelines)
        {
            duration = MathF.Max(duration, timeline.Duration);
        }

        return new Animation(animationName, timelines, duration);
    }

    /// <summary>
    /// Applies a key's "curve" to the frame just set. A missing curve, "linear", another string or
    /// an array of fewer than four numbers matches no case, and the timeline keeps what it had for
    /// that frame.
    /// </summary>
    private static void ReadCurve(JsonElement key, CurveTimeline timeline, int frame)
    {
        if (!key.TryGetProperty("curve", out var curve))
        {
            return;
        }

        switch (curve.ValueKind)
        {
            case JsonValueKind.String when curve.GetString() == "stepped":
                timeline.SetStepped(frame);
                break;
            case JsonValueKind.Array when curve.GetArrayLength() >= 4:
                // Only the first four numbers are used; longer arrays are accepted.
                timeline.SetBezier(frame, curve[0].GetSingle(), curve[1].GetSingle(), curve[2].GetSingle(), curve[3].GetSingle());
                break;
            case JsonValueKind.Number:
                // Here "curve" itself is cx1, and the rest default to 0, 1, 1. "curve": 0.25 with
                // "c3": 0.75 gives (0.25, 0, 0.75, 1).
                timeline.SetBezier(frame, curve.GetSingle(), Float(key, "c2", 0f), Float(key, "c3", 1f), Float(key, "c4", 1f));
                break;
        }
    }

    /// <summary>
    /// Null covers both a missing property and one that isn't a string, so callers choose between a
    /// default and an error. The element must be an object, or TryGetProperty throws.
    /// </summary>
    private static string? String(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>
    /// The fallback also replaces a value of another kind, so a number written in quotes counts as
    /// absent.
    /// </summary>
    private static float Float(JsonElement element, string name, float fallback) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number ? value.GetSingle() : fallback;

    /// <summary>
    /// Null when there is no such array, but an entry that isn't a number throws.
    /// </summary>
    private static float[]? Floats(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Array ? [.. value.EnumerateArray().Select(e => e.GetSingle())] : null;

    /// <summary>
    /// As Floats, but whole numbers are required: an entry such as 1.5 throws FormatException.
    /// </summary>
    private static int[]? Ints(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Array ? [.. value.EnumerateArray().Select(e => e.GetInt32())] : null;

    /// <summary>A colour as hex "RRGGBBAA" (or "RRGGBB").</summary>
    private static Color ColorOf(JsonElement element, string name, Color fallback)
    {
        if (String(element, name) is not { } hex)
        {
            return fallback;
        }

        // The length is tested separately because TryParse alone would take shorter hex such as
        // "FFF". A leading "#" is refused.
        if ((hex.Length != 8 && hex.Length != 6) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var value))
        {
            throw new FormatException($"colour \"{hex}\" is not RRGGBBAA hex");
        }

        if (hex.Length == 6)
        {
            // Moves the three channels up a byte and fills in full alpha: "FF8000" becomes
            // FF8000FF.
            value = (value << 8) | 0xFF;
        }

        // Each shift brings one channel down to the low eight bits, which the cast keeps. FF8000FF
        // gives red 255, green 128, blue 0, alpha 255.
        return Color.FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
    }
}
