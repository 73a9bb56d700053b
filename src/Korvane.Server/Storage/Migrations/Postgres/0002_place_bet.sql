-- A bet slip taken in one call, so a bet is one round trip: the checks and the writes of the server's bet, in its
-- order. In a volatile function each statement reads a fresh snapshot, so the stakes are summed only once the
-- user's row is locked and no other bet of the user can be under way. Returns the outcome's name; anything but
-- 'Success' changed nothing.
CREATE FUNCTION place_bet(
    p_ur_id BIGINT, p_slot_id BIGINT, p_gm_id TEXT, p_barcode TEXT, p_now_ms BIGINT, p_max_per_number BIGINT,
    p_numbers BIGINT[], p_points BIGINT[], p_dates TEXT[], p_times TEXT[]) RETURNS TEXT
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

    INSERT INTO slips (ur_id, slot_id, barcode, total, at_ms) VALUES (p_ur_id, p_slot_id, p_barcode, v_total, p_now_ms) RETURNING slip_id INTO v_slip_id;
    INSERT INTO bets (slip_id, slot_id, ur_id, pred_game, point, placed_date, placed_time)
        SELECT v_slip_id, p_slot_id, p_ur_id, line.pred_game, line.point, line.placed_date, line.placed_time
        FROM unnest(p_numbers, p_points, p_dates, p_times) WITH ORDINALITY AS line (pred_game, point, placed_date, placed_time, n)
        ORDER BY line.n;
    UPDATE users SET point = point - v_total WHERE ur_id = p_ur_id;
    INSERT INTO ledger (ur_id, amount, kind, ref_id, at_ms) VALUES (p_ur_id, -v_total, 'bet', v_slip_id, p_now_ms);
    RETURN 'Success';
END
$$;
