// This benchmark is not written yet.
Console.Error.WriteLine("not written yet");
return 1;
