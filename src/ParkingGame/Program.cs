Console.WriteLine("ParkingGame");
