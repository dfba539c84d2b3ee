Console.WriteLine("Player: not yet");
