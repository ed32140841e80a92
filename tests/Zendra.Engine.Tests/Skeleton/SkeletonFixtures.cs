namespace Zendra.Engine.Tests.Skeleton;

/// <summary>Small hand-written skeletons whose poses are worked out by hand in the tests.</summary>
internal static class SkeletonFixtures
{
    /// <summary>
    /// root (10, 20) turned 90°; arm at (5, 0) on root, turned -90° and stretched 2× along x;
    /// hand at (3, 1) on arm. Slot "body" on hand shows a 4 × 2 region moved 1 along x.
    /// </summary>
    public const string Chain = """
    {
      "skeleton": { "width": 40, "height": 40 },
      "bones": [
        { "name": "root", "x": 10, "y": 20, "rotation": 90 },
        { "name": "arm", "parent": "root", "x": 5, "rotation": -90, "scaleX": 2 },
        { "name": "hand", "parent": "arm", "x": 3, "y": 1 }
      ],
      "slots": [
        { "name": "body", "bone": "hand", "attachment": "box" },
        { "name": "tip", "bone": "arm", "color": "ff000080", "attachment": "tip" },
        { "name": "blend", "bone": "root", "attachment": "blend" }
      ],
      "skins": {
        "default": {
          "body": { "box": { "x": 1, "width": 4, "height": 2 } },
          "tip": { "tip": { "width": 2, "height": 2 } },
          "blend": {
            "blend": { "type": "mesh", "uvs": [0, 0, 1, 0, 1, 1], "triangles": [0, 1, 2],
                       "vertices": [1, 0, 1, 0, 1, 2, 0, 1, 0, 0.5, 1, 0, 0, 0.5, 1, 1, 0, 1, 1] }
          }
        }
      },
      "animations": {}
    }
    """;

    /// <summary>One bone "b" and slots "s0".."s2", with animations that each exercise one timeline kind.</summary>
    public const string Timelines = """
    {
      "bones": [ { "name": "b", "scaleX": 2 } ],
      "slots": [
        { "name": "s0", "bone": "b", "attachment": "a" },
        { "name": "s1", "bone": "b", "color": "ff0000ff" },
        { "name": "s2", "bone": "b" }
      ],
      "skins": {
        "default": { "s0": { "a": { "width": 2, "height": 2 }, "a2": { "width": 4, "height": 4 } } },
        "red": { "s2": { "gem": { "width": 1, "height": 1 } } },
        "blue": { "s2": { "gem": { "width": 3, "height": 3 } } }
      },
      "animations": {
        "linear": { "bones": { "b": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] } } },
        "stepped": { "bones": { "b": { "rotate": [ { "time": 0, "angle": 0, "curve": "stepped" }, { "time": 1, "angle": 90 } ] } } },
        "bezier": { "bones": { "b": { "rotate": [ { "time": 0, "angle": 0, "curve": [0, 1, 0, 1] }, { "time": 1, "angle": 90 } ] } } },
        "bezier38": { "bones": { "b": { "rotate": [ { "angle": 0, "curve": 0, "c2": 1, "c3": 0, "c4": 1 }, { "time": 1, "angle": 90 } ] } } },
        "wrap": { "bones": { "b": { "rotate": [ { "time": 0, "angle": 170 }, { "time": 1, "angle": -170 } ] } } },
        "move": { "bones": { "b": { "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 2, "x": 10, "y": -4 } ] } } },
        "grow": { "bones": { "b": { "scale": [ { "time": 0, "x": 1, "y": 1 }, { "time": 1, "x": 2, "y": 3 } ] } } },
        "tint": { "slots": { "s1": { "color": [ { "time": 0, "color": "ff0000ff" }, { "time": 1, "color": "0000ff00" } ] } } },
        "swap": { "slots": { "s0": { "attachment": [ { "time": 0.5, "name": "a2" }, { "time": 1, "name": null } ] } } },
        "order": { "drawOrder": [ { "time": 0.5, "offsets": [ { "slot": "s0", "offset": 2 } ] }, { "time": 1 } ] },
        "hold": { "bones": { "b": { "rotate": [ { "time": 0, "angle": 90 } ], "translate": [ { "time": 0, "x": 10, "y": 0 } ] } } },
        "turn": { "bones": { "b": { "rotate": [ { "time": 0, "angle": 30 }, { "time": 1, "angle": 30 } ] } } },
        "dance": { "bones": { "b": {
          "rotate": [ { "time": 0, "angle": 10, "curve": [0.25, 0, 0.75, 1] }, { "time": 0.3, "angle": 170, "curve": "stepped" },
                      { "time": 0.5, "angle": -150 }, { "time": 0.9, "angle": 40, "curve": [0, 1, 0, 1] }, { "time": 1.2, "angle": 0 } ],
          "translate": [ { "time": 0.1, "x": 0, "y": 0 }, { "time": 0.4, "x": 6, "y": -2, "curve": [0.5, 0, 1, 0.5] }, { "time": 1.2, "x": -3, "y": 4 } ] } } }
      }
    }
    """;
}
