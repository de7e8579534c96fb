System.Console.WriteLine("Parkour Laps");
