using System.Numerics;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;
using Zendra.Lua;

namespace Zendra.Host.UI.Widgets;

/// <summary>An empty placeholder kept for the scripts and templates that name it.</summary>
[ComponentType("DataAni")]
public partial class DataAni : Behaviour
{
    public void run(Vector2 value, int time, LuaFunction? fuc)
    {
    }
}
