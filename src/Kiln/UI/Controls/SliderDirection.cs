/*
 * Sets the axis a slider moves along and which end is its minimum.
 */
namespace KilnEngine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }
