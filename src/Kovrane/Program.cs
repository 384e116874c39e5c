System.Console.WriteLine("Kovrane");
