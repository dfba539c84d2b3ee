// Hands the command-line arguments to PlayerApp.Run and makes its result the exit code.
return Player.PlayerApp.Run(args);
