Console.WriteLine("DevServer: not yet");
