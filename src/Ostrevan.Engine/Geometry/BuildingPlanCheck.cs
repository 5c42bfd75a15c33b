/*
 * Validates a building plan at load time and throws a content error at the first problem found.
 * Check first runs the layout, whose problem callback throws at the plan path it is given, and
 * goes on to the surfaces only if that run finishes. CheckSurfaces validates each surface while
 * collecting its name, then looks up every surface reference in that set. Both stages report
 * through a ContentCheck narrowed to the offending element.
 */
using System.Globalization;
using Ostrevan.Engine.Data;
using Ostrevan.Engine.Rendering;

namespace Ostrevan.Engine.Geometry;

/// <summary>
/// The load check of a building plan: the layout is run once with its problems turned into content errors
/// (so the check and the play-time build never disagree), then the surfaces and the names that point at them.
/// </summary>
internal static class BuildingPlanCheck
{
    public static void Check(BuildingPlan plan, ContentCheck check)
    {
        new BuildingLayout(plan, null, (path, message) => throw At(check, path).Fail($"a plan element the building can use ({message})")).Run();
        CheckSurfaces(plan, check);
    }

    static void CheckSurfaces(BuildingPlan plan, ContentCheck check)
    {
        // Filled completely before any reference is looked up, so a plan's surfaces may be listed
        // in any order. Ordinal comparison makes "Oak" and "oak" different names.
        var names = new HashSet<string>(StringComparer.Ordinal);
        if (plan.surfaces != null)
            for (int i = 0; i < plan.surfaces.Count; i++)
            {
                var s = plan.surfaces[i];
                var at = check.Item("surfaces", i);
                names.Add(s.name);
                if (!Color.TryParseHtml(s.color, out _)) throw at.Fail("color", $"a colour \"#RRGGBB\", found \"{s.color}\"");
                if (!string.IsNullOrEmpty(s.emission) && !Color.TryParseHtml(s.emission, out _)) throw at.Fail("emission", $"a colour \"#RRGGBB\" or \"\" for none, found \"{s.emission}\"");
                if (!string.IsNullOrEmpty(s.texture) && !ProceduralTextures.Names.Contains(s.texture.Trim().ToLowerInvariant()))
                    throw at.Fail("texture", $"one of {string.Join(", ", ProceduralTextures.Names)} or \"\", found \"{s.texture}\"");
                // The finite test is needed because NaN <= 0 is false and positive infinity is
                // above zero, so both would pass the second test alone.
                if (!float.IsFinite(s.tiling) || s.tiling <= 0f) throw at.Fail("tiling", $"positive metres per repeat, found {s.tiling.ToString(CultureInfo.InvariantCulture)}");
            }

        void Named(ContentCheck at, string field, string surface)
        {
            // A null or empty reference is accepted as no surface chosen; only a non-empty name
            // must exist.
            if (!string.IsNullOrEmpty(surface) && !names.Contains(surface))
                throw at.Fail(field, $"the name of one of the plan's surfaces, found \"{surface}\"");
        }
        Named(check, "floor", plan.floor);
        Named(check, "walls", plan.walls);
        Named(check, "ceiling", plan.ceiling);
        Named(check, "frame", plan.frame);
        Named(check, "prop", plan.prop);
        if (plan.rooms != null)
            for (int i = 0; i < plan.rooms.Count; i++)
            {
                var at = check.Item("rooms", i);
                Named(at, "floor", plan.rooms[i].floor);
                Named(at, "walls", plan.rooms[i].walls);
                Named(at, "ceiling", plan.rooms[i].ceiling);
            }
        if (plan.stairs != null)
            for (int i = 0; i < plan.stairs.Count; i++) Named(check.Item("stairs", i), "surface", plan.stairs[i].surface);
        if (plan.props != null)
            for (int i = 0; i < plan.props.Count; i++) Named(check.Item("props", i), "surface", plan.props[i].surface);
    }

    /// <summary>The check at a path below the plan: "rooms[2].openings[0]", "rooms[1].size", "wallThickness".</summary>
    static ContentCheck At(ContentCheck check, string path)
    {
        if (string.IsNullOrEmpty(path)) return check;
        var parts = path.Split('.');
        for (int k = 0; k < parts.Length; k++)
        {
            var part = parts[k];
            int open = part.IndexOf('[');
            // For "rooms[2]", open is 5 and the length 8, so the slice starts at 6, is one
            // character long and parses to 2. NumberStyles.None refuses signs and spaces, so
            // "rooms[-1]" or "rooms[]" becomes a plain field name instead of throwing here.
            if (open > 0 && part.EndsWith(']') && int.TryParse(part.AsSpan(open + 1, part.Length - open - 2), NumberStyles.None, CultureInfo.InvariantCulture, out int index))
                check = check.Item(part[..open], index);
            else check = check.Field(part);
        }
        return check;
    }
}
