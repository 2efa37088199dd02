namespace KilnEngine;

public enum LogLevel { Info, Warning, Error }
