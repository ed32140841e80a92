namespace Zendra.Engine.UI;

/// <summary>A graphic as the UI walk meets it: the clip rect, group opacity and hit blocking that apply to it.</summary>
internal readonly record struct UiNode(Graphic Graphic, Rect? Clip, float Alpha, bool BlocksRaycasts);
