/*
 * Picks whether Image.Cut scales width or height by the fill amount.
 */
namespace KilnEngine.UI;

public enum FillMethod { Horizontal, Vertical }
