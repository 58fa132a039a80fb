/*
 * Lists the fill modes of a UIImage, whose default is None.
 */
namespace Vorlanx.Engine.UI;

public enum ImageFill { None, Horizontal, Vertical, Radial }
