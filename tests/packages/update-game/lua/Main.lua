function Main()
    print("update-game 1")
end
