Console.WriteLine("Bundler: not yet");
