-- A slip is taken once: the digest of its text, unique per player and draw, so a repeat of a booked slip (a
-- second press of Bet, a retry after a lost reply) is known and not booked again. Slips booked before have none.
-- A repeat is looked for once the user's row is locked, so two copies sent at once take turns and the second
-- finds the first; the index holds the rule should anything else write slips.
ALTER TABLE slips ADD COLUMN play_digest BYTEA;
CREATE UNIQUE INDEX slips_once ON slips (ur_id, slot_id, play_digest);

DROP FUNCTION place_bet(BIGINT, BIGINT, TEXT, TEXT, BIGINT, BIGINT, BIGINT[], BIGINT[], TEXT[], TEXT[]);

-- As before (migration 0002), and a slip whose digest the user already has in the draw is answered as its first
-- was, 'Success', with nothing booked again. SQLite takes slips by the same checks in the same order, in C#
-- (Storage/SqliteBets.cs, Place): change the two together; BettingEndpointTests runs one table of cases on both.
CREATE FUNCTION place_bet(
    p_ur_id BIGINT, p_slot_id BIGINT, p_gm_id TEXT, p_barcode TEXT, p_now_ms BIGINT, p_max_per_number BIGINT,
    p_numbers BIGINT[], p_points BIGINT[], p_dates TEXT[], p_times TEXT[], p_digest BYTEA) RETURNS TEXT
LANGUAGE plpgsql AS $$
DECLARE
    v_balance BIGINT;
    v_blocked BIGINT;
    v_total BIGINT;
    v_slip_id BIGINT;
BEGIN
    SELECT point, is_blocked INTO v_balance, v_blocked FROM users WHERE ur_id = p_ur_id AND is_deleted = 0 FOR NO KEY UPDATE;
    IF NOT FOUND THEN
        RETURN 'NotFound';
    END IF;

    IF p_digest IS NOT NULL AND EXISTS (
        SELECT 1 FROM slips WHERE ur_id = p_ur_id AND slot_id = p_slot_id AND play_digest = p_digest) THEN
        RETURN 'Success';
    END IF;

    IF v_blocked <> 0 THEN
        RETURN 'Blocked';
    END IF;

    PERFORM 1 FROM draws WHERE slot_id = p_slot_id AND gm_id = p_gm_id AND state = 'open' AND p_now_ms < closes_ms FOR SHARE;
    IF NOT FOUND THEN
        RETURN 'Closed';
    END IF;

    IF EXISTS (
        SELECT 1 FROM unnest(p_numbers, p_points) AS line (pred_game, point)
        GROUP BY line.pred_game
        HAVING SUM(line.point) + (SELECT COALESCE(SUM(b.point), 0) FROM bets b WHERE b.slot_id = p_slot_id AND b.ur_id = p_ur_id AND b.pred_game = line.pred_game)
            > p_max_per_number) THEN
        RETURN 'Limit';
    END IF;

    SELECT SUM(point) INTO v_total FROM unnest(p_points) AS line (point);
    IF v_total > v_balance THEN
        RETURN 'Insufficient';
    END IF;

    INSERT INTO slips (ur_id, slot_id, barcode, total, at_ms, play_digest)
        VALUES (p_ur_id, p_slot_id, p_barcode, v_total, p_now_ms, p_digest) RETURNING slip_id INTO v_slip_id;
    INSERT INTO bets (slip_id, slot_id, ur_id, pred_game, point, placed_date, placed_time)
        SELECT v_slip_id, p_slot_id, p_ur_id, line.pred_game, line.point, line.placed_date, line.placed_time
        FROM unnest(p_numbers, p_points, p_dates, p_times) WITH ORDINALITY AS line (pred_game, point, placed_date, placed_time, n)
        ORDER BY line.n;
    UPDATE users SET point = point - v_total WHERE ur_id = p_ur_id;
    INSERT INTO ledger (ur_id, amount, kind, ref_id, at_ms) VALUES (p_ur_id, -v_total, 'bet', v_slip_id, p_now_ms);
    RETURN 'Success';
END
$$;
