namespace KilnEngine;

/// <summary>Copy and paste of text; the window backend uses the system clipboard.</summary>
public static class Clipboard
{
    public static IClipboardBackend Backend { get; set; } = new MemoryClipboard();

    public static string Text
    {
        get { try { return Backend.Text ?? ""; } catch (Exception e) { Log.Exception(e); return ""; } }
        set { try { Backend.Text = value ?? ""; } catch (Exception e) { Log.Exception(e); } }
    }
}
