// The desktop window is not built yet; this host says so instead of pretending to run.
Console.Error.WriteLine("Pawnstorm: the desktop window is not built yet.");
return 1;
