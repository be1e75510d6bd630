System.Console.WriteLine("Paintrail");
