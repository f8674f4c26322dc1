namespace Ramparto.Server.Placement;

/// <summary>
/// The directory's steps, each one Lua script so Redis runs it whole. Every script first drops what has
/// lapsed (nodes whose heartbeat ran out, reservations not taken in time) and returns how many
/// reservations lapsed, then its own answer. ARGV[1] is the key prefix, ARGV[2] the calling node.
/// </summary>
/// <remarks>
/// Keys (under the prefix): nodes (zset node → heartbeat deadline, ms), node:{id} (hash: url),
/// load (zset node → rooms, only nodes that take new rooms), noderooms:{id} (set of room names),
/// room:{name} (hash: node, max, taken, open, visible, listed, seq, due, lseq, and r{n} per release
/// applied), open (zset room → seq: listed rooms with a free place on a node that takes players), res
/// (zset token → deadline), res:{token} (hash: room, kind, node), seq (counter). "taken" counts members,
/// inactive ones included, and reservations. "seq" tells one room of a name from a later one; "due" is
/// when the room's node must hold it at the latest (its creator is on the way until then); a node numbers
/// the places each room hands back, so a release told twice counts once, and "lseq" is the last number a
/// restore already took into account.
/// </remarks>
internal static class DirectoryScripts
{
    private const string Prelude = """
        local P, self = ARGV[1], ARGV[2]
        local t = redis.call('TIME')
        local now = tonumber(t[1]) * 1000 + math.floor(tonumber(t[2]) / 1000)

        local function room_key(name) return P .. 'room:' .. name end

        local function drop_room(name)
          local node = redis.call('HGET', room_key(name), 'node')
          if node then
            redis.call('SREM', P .. 'noderooms:' .. node, name)
            if redis.call('ZSCORE', P .. 'load', node) then redis.call('ZINCRBY', P .. 'load', -1, node) end
          end
          redis.call('DEL', room_key(name))
          redis.call('ZREM', P .. 'open', name)
        end

        local function relist(name)
          local v = redis.call('HMGET', room_key(name), 'node', 'max', 'taken', 'listed', 'seq')
          if v[1] and v[4] == '1' and tonumber(v[3]) < tonumber(v[2]) and redis.call('ZSCORE', P .. 'load', v[1]) then
            redis.call('ZADD', P .. 'open', v[5], name)
          end
        end

        -- A node and its rooms; its reservations lapse on their own and then find no room.
        local function drop_node(node)
          for _, name in ipairs(redis.call('SMEMBERS', P .. 'noderooms:' .. node)) do
            redis.call('DEL', room_key(name))
            redis.call('ZREM', P .. 'open', name)
          end
          redis.call('DEL', P .. 'noderooms:' .. node, P .. 'node:' .. node)
          redis.call('ZREM', P .. 'nodes', node)
          redis.call('ZREM', P .. 'load', node)
        end

        local function prune()
          for _, node in ipairs(redis.call('ZRANGEBYSCORE', P .. 'nodes', '-inf', now)) do
            drop_node(node)
          end
          local expired = 0
          for _, token in ipairs(redis.call('ZRANGEBYSCORE', P .. 'res', '-inf', now)) do
            local key = P .. 'res:' .. token
            local v = redis.call('HMGET', key, 'room', 'kind', 'node')
            redis.call('DEL', key)
            redis.call('ZREM', P .. 'res', token)
            expired = expired + 1
            if v[1] and redis.call('HGET', room_key(v[1]), 'node') == v[3] then
              if v[2] == 'create' then
                drop_room(v[1])
              else
                redis.call('HINCRBY', room_key(v[1]), 'taken', -1)
                relist(v[1])
              end
            end
          end
          return expired
        end

        local function url_of(node) return redis.call('HGET', P .. 'node:' .. node, 'url') or '' end

        -- How long the room's node may still take to hold it (its creator is on the way): 0 once it must.
        local function opens_within(name)
          return math.max(0, tonumber(redis.call('HGET', room_key(name), 'due') or '0') - now)
        end

        -- A seat in the room: counted at once; on another node it is held under the token until claimed.
        -- Answer: 'here' or 'there', room, node address, token, kind, room's seq, opens_within (ms).
        local function reserve(name, kind, token, ttl)
          local key = room_key(name)
          local node = redis.call('HGET', key, 'node')
          if kind == 'join' then
            local taken = redis.call('HINCRBY', key, 'taken', 1)
            if taken >= tonumber(redis.call('HGET', key, 'max')) then redis.call('ZREM', P .. 'open', name) end
          end
          local seq = redis.call('HGET', key, 'seq')
          if node == self then return {'here', name, '', '', kind, seq, kind == 'join' and opens_within(name) or 0} end
          redis.call('HSET', P .. 'res:' .. token, 'room', name, 'kind', kind, 'node', node)
          redis.call('PEXPIRE', P .. 'res:' .. token, ttl + 60000)
          redis.call('ZADD', P .. 'res', now + ttl, token)
          return {'there', name, url_of(node), token, kind, seq, 0}
        end

        local function join_open(token, ttl)
          local first = redis.call('ZRANGE', P .. 'open', 0, 0)[1]
          if not first then return nil end
          return reserve(first, 'join', token, ttl)
        end

        -- A new room on the least-loaded node that takes rooms; a tie goes to the asking node. Placed
        -- here, this node opens it at once (within grace); elsewhere its creator may take the
        -- reservation's lifetime to arrive.
        local function create(name, max, isopen, visible, token, ttl, grace)
          if redis.call('EXISTS', room_key(name)) == 1 then return {'taken'} end
          local best = redis.call('ZRANGE', P .. 'load', 0, 0, 'WITHSCORES')
          if not best[1] then return {'nonode'} end
          local node = best[1]
          local own = redis.call('ZSCORE', P .. 'load', self)
          if own and tonumber(own) <= tonumber(best[2]) then node = self end
          local seq = redis.call('INCR', P .. 'seq')
          local listed = (isopen == '1' and visible == '1') and '1' or '0'
          local due = now + (node == self and grace or ttl)
          redis.call('HSET', room_key(name), 'node', node, 'max', max, 'taken', 1, 'open', isopen,
            'visible', visible, 'listed', listed, 'seq', seq, 'due', due)
          redis.call('SADD', P .. 'noderooms:' .. node, name)
          redis.call('ZINCRBY', P .. 'load', 1, node)
          if listed == '1' and tonumber(max) > 1 then redis.call('ZADD', P .. 'open', seq, name) end
          return reserve(name, 'create', token, ttl)
        end

        -- A node that takes new rooms carries its load; one that does not is in no list a searcher sees.
        -- Said again with every heartbeat, so a stop the directory missed still reaches it.
        local function stop_or_place(placing)
          if placing == '1' then
            redis.call('ZADD', P .. 'load', redis.call('SCARD', P .. 'noderooms:' .. self), self)
          elseif redis.call('ZSCORE', P .. 'load', self) then
            redis.call('ZREM', P .. 'load', self)
            for _, name in ipairs(redis.call('SMEMBERS', P .. 'noderooms:' .. self)) do
              redis.call('ZREM', P .. 'open', name)
            end
          end
        end

        """;

    /// <summary>ARGV[3] token, ARGV[4] reservation lifetime (ms).</summary>
    public const string JoinRandom = Prelude + """
        local e = prune()
        return {e, unpack(join_open(ARGV[3], tonumber(ARGV[4])) or {'none'})}
        """;

    /// <summary>ARGV[3] token, [4] lifetime, [5] room, [6] max players, [7] open, [8] visible (1 or 0), [9] grace (ms) for a room opened here.</summary>
    public const string Create = Prelude + """
        local e = prune()
        return {e, unpack(create(ARGV[5], ARGV[6], ARGV[7], ARGV[8], ARGV[3], tonumber(ARGV[4]), tonumber(ARGV[9])))}
        """;

    /// <summary>As <see cref="Create"/>; joins an open room first when there is one.</summary>
    public const string JoinOrCreate = Prelude + """
        local e = prune()
        local r = join_open(ARGV[3], tonumber(ARGV[4]))
          or create(ARGV[5], ARGV[6], ARGV[7], ARGV[8], ARGV[3], tonumber(ARGV[4]), tonumber(ARGV[9]))
        return {e, unpack(r)}
        """;

    /// <summary>
    /// ARGV[3] token, [4] grace (ms): a creator claiming opens its room within it. Answer: 'ok', room,
    /// kind, max, open, visible, seq, opens_within (ms); or 'gone'.
    /// </summary>
    public const string Claim = Prelude + """
        local e = prune()
        local key = P .. 'res:' .. ARGV[3]
        local v = redis.call('HMGET', key, 'room', 'kind', 'node')
        if not v[1] or v[3] ~= self then return {e, 'gone'} end
        redis.call('DEL', key)
        redis.call('ZREM', P .. 'res', ARGV[3])
        local r = redis.call('HMGET', room_key(v[1]), 'node', 'max', 'open', 'visible', 'seq')
        if r[1] ~= self then return {e, 'gone'} end
        local within = 0
        if v[2] == 'create' then
          redis.call('HSET', room_key(v[1]), 'due', now + tonumber(ARGV[4]))
        else
          within = opens_within(v[1])
        end
        return {e, 'ok', v[1], v[2], r[2], r[3], r[4], r[5], within}
        """;

    /// <summary>ARGV[3] room. Answer: 'here', 'there' and the node's address, or 'none'.</summary>
    public const string Locate = Prelude + """
        local e = prune()
        local node = redis.call('HGET', room_key(ARGV[3]), 'node')
        if not node then return {e, 'none'} end
        if node == self then return {e, 'here', ARGV[3], ''} end
        return {e, 'there', ARGV[3], url_of(node)}
        """;

    /// <summary>
    /// ARGV[3] room, [4] its seq, [5] the release's number. Counts once however often it is told, and
    /// not at all when a restore already counted it, or for another room of that name.
    /// </summary>
    public const string Release = Prelude + """
        local e = prune()
        local key = room_key(ARGV[3])
        local v = redis.call('HMGET', key, 'node', 'seq', 'lseq', 'taken')
        if v[1] == self and v[2] == ARGV[4] and tonumber(ARGV[5]) > tonumber(v[3] or '0')
          and redis.call('HSETNX', key, 'r' .. ARGV[5], 1) == 1 and tonumber(v[4]) > 0 then
          redis.call('HINCRBY', key, 'taken', -1)
          relist(ARGV[3])
        end
        return {e}
        """;

    /// <summary>ARGV[3] room, [4] its seq: a later room of that name stays.</summary>
    public const string Remove = Prelude + """
        local e = prune()
        local v = redis.call('HMGET', room_key(ARGV[3]), 'node', 'seq')
        if v[1] == self and v[2] == ARGV[4] then drop_room(ARGV[3]) end
        return {e}
        """;

    /// <summary>
    /// ARGV[3] the node's public address, [4] heartbeat lifetime (ms), [5] 1 while the node takes new
    /// rooms, [6] 'first' (the node's first beat: any other node listed at its address is an earlier run
    /// of it, gone, and is dropped with its rooms), 'empty' (it holds no rooms) or 'rooms'. Answer:
    /// 'known'; 'new' and how many nodes were dropped; or 'lost': the directory had lost this node, which
    /// holds rooms, and it is not listed again until <see cref="Restore"/> puts it back with them at once.
    /// </summary>
    public const string Heartbeat = Prelude + """
        local e = prune()
        local known = redis.call('ZSCORE', P .. 'nodes', self)
        if not known and ARGV[6] == 'rooms' then return {e, 'lost'} end
        local dropped = 0
        if ARGV[6] == 'first' then
          for _, node in ipairs(redis.call('ZRANGE', P .. 'nodes', 0, -1)) do
            if node ~= self and url_of(node) == ARGV[3] then
              drop_node(node)
              dropped = dropped + 1
            end
          end
        end
        stop_or_place(ARGV[5])
        redis.call('ZADD', P .. 'nodes', now + tonumber(ARGV[4]), self)
        redis.call('HSET', P .. 'node:' .. self, 'url', ARGV[3])
        return {e, known and 'known' or 'new', dropped}
        """;

    public const string StopPlacing = Prelude + """
        local e = prune()
        stop_or_place('0')
        return {e}
        """;

    /// <summary>
    /// Lists the node again with its rooms as it holds them, after the directory lost them: ARGV[3] node
    /// address, [4] heartbeat lifetime (ms), [5] 1 while it takes new rooms, then per room: name, max,
    /// taken, open, visible, seq, and the number of its last release (which this count includes). Rooms
    /// whose name is taken again meanwhile stay as they are.
    /// </summary>
    public const string Restore = Prelude + """
        local e = prune()
        local restored = {}
        for i = 6, #ARGV, 7 do
          local name = ARGV[i]
          if redis.call('EXISTS', room_key(name)) == 0 then
            restored[#restored + 1] = name
            local listed = (ARGV[i + 3] == '1' and ARGV[i + 4] == '1') and '1' or '0'
            redis.call('HSET', room_key(name), 'node', self, 'max', ARGV[i + 1], 'taken', ARGV[i + 2],
              'open', ARGV[i + 3], 'visible', ARGV[i + 4], 'listed', listed, 'seq', ARGV[i + 5], 'due', 0,
              'lseq', ARGV[i + 6])
            redis.call('SADD', P .. 'noderooms:' .. self, name)
            -- A new Redis counts from 0 again: later rooms must not take a seq a restored room has.
            if tonumber(redis.call('GET', P .. 'seq') or '0') < tonumber(ARGV[i + 5]) then
              redis.call('SET', P .. 'seq', ARGV[i + 5])
            end
          end
        end
        redis.call('ZADD', P .. 'nodes', now + tonumber(ARGV[4]), self)
        redis.call('HSET', P .. 'node:' .. self, 'url', ARGV[3])
        stop_or_place(ARGV[5])
        for _, name in ipairs(restored) do relist(name) end
        return {e}
        """;
}
