local BagPanel = {}

function BagPanel.open(items)
    for i, item in ipairs(items) do
        print(i, item.name)
    end
end

return BagPanel
