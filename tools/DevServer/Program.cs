// Placeholder entry point so the solution builds; the tool's real entry replaces this file.
Console.Error.WriteLine("Failed to run 'DevServer': not built yet.");
return 1;
