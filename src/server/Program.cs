// The session server is not built yet; this host says so instead of pretending to run.
Console.Error.WriteLine("Pawnstorm server: not built yet.");
return 1;
