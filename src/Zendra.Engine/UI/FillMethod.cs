/*
 * The axis along which a filled image is cut by its fill amount.
 */
namespace Zendra.Engine.UI;

public enum FillMethod
{
    Horizontal,
    Vertical,
}
