/*
 * Selects InputField's character filter; Password filters nothing but masks the label.
 */
namespace KilnEngine.UI;

public enum InputContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Password }
